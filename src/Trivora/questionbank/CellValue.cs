using System.Globalization;

namespace Trivora.QuestionBank;

/// <summary>The kind of a table cell.</summary>
public enum CellKind { Int, Float, Text }

/// <summary>
/// One typed table cell: a 32-bit integer, a 32-bit float or a text, never null. The default value
/// is the integer 0. Reading the value of another kind throws, so a loader that expects an integer
/// and meets a text fails loudly instead of reading a zero.
/// </summary>
public readonly struct CellValue : IEquatable<CellValue>
{
    // One slot for the number (the float is kept by its bits) and one for the text keep the cell
    // at 16 bytes, so a row of cells stays small.
    readonly string? m_text;
    readonly int m_bits;

    CellValue(CellKind kind, int bits, string? text)
    {
        Kind = kind;
        m_bits = bits;
        m_text = text;
    }

    public CellKind Kind { get; }

    public bool IsInt => Kind == CellKind.Int;
    public bool IsFloat => Kind == CellKind.Float;
    public bool IsText => Kind == CellKind.Text;

    public int IntValue => Kind == CellKind.Int ? m_bits : throw WrongKind(CellKind.Int);

    public float FloatValue => Kind == CellKind.Float ? BitConverter.Int32BitsToSingle(m_bits) : throw WrongKind(CellKind.Float);

    public string TextValue => Kind == CellKind.Text ? m_text! : throw WrongKind(CellKind.Text);

    public static CellValue FromInt(int value) => new(CellKind.Int, value, null);

    public static CellValue FromFloat(float value) => new(CellKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static CellValue FromText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(CellKind.Text, 0, value);
    }

    /// <summary>Types a value text the way the reader does: an integer, else a float, else the text itself.</summary>
    public static CellValue FromValueText(string valueText)
    {
        ArgumentNullException.ThrowIfNull(valueText);
        return CellTyping.TryNumber(valueText, out var number) ? number : FromText(valueText);
    }

    public bool TryGetInt(out int value)
    {
        value = Kind == CellKind.Int ? m_bits : 0;
        return Kind == CellKind.Int;
    }

    /// <summary>The text form every caller uses when it needs a cell as text.</summary>
    public string ToText() => Kind switch
    {
        CellKind.Int => m_bits.ToString(CultureInfo.InvariantCulture),
        CellKind.Float => TextForm.FormatFloat(BitConverter.Int32BitsToSingle(m_bits)),
        _ => m_text!,
    };

    public override string ToString() => ToText();

    /// <summary>Same kind and same value; texts compare ordinally, floats as numbers (NaN equals NaN, 0 equals -0).</summary>
    public bool Equals(CellValue other) => Kind == other.Kind && Kind switch
    {
        CellKind.Int => m_bits == other.m_bits,
        CellKind.Float => BitConverter.Int32BitsToSingle(m_bits).Equals(BitConverter.Int32BitsToSingle(other.m_bits)),
        _ => string.Equals(m_text, other.m_text, StringComparison.Ordinal),
    };

    public override bool Equals(object? obj) => obj is CellValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        CellKind.Int => HashCode.Combine(Kind, m_bits),
        CellKind.Float => HashCode.Combine(Kind, BitConverter.Int32BitsToSingle(m_bits)),
        _ => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode(m_text!)),
    };

    public static bool operator ==(CellValue left, CellValue right) => left.Equals(right);

    public static bool operator !=(CellValue left, CellValue right) => !left.Equals(right);

    InvalidOperationException WrongKind(CellKind wanted) =>
        new($"the cell is {Kind} ({ToText()}), not {wanted}");
}
