using System.Globalization;
using Trivora.QuestionBank;

namespace Trivora.Tests.QuestionBank;

public class CellValueTests
{
    [Theory]
    [InlineData("5", "i:5")]
    [InlineData("007", "i:7")]
    [InlineData(" 12\t", "i:12")]
    [InlineData("\v7\f", "i:7")]
    [InlineData("12\r\n", "i:12")]
    [InlineData("+5", "i:5")]
    [InlineData("-0", "i:0")]
    [InlineData("2147483647", "i:2147483647")]
    [InlineData("-2147483648", "i:-2147483648")]
    [InlineData("2147483648", "f:2.147484E+09")]
    [InlineData("-2147483649", "f:-2.147484E+09")]
    [InlineData("99999999999999999999999", "f:1E+23")]
    [InlineData("5.0", "f:5")]
    [InlineData("1,3", "f:13")]
    [InlineData("1,000", "f:1000")]
    [InlineData("1,,2,", "f:12")]
    [InlineData("1,.5", "f:1.5")]
    [InlineData("2.50", "f:2.5")]
    [InlineData("1e3", "f:1000")]
    [InlineData("1.5E+3", "f:1500")]
    [InlineData(" +.5e-1 ", "f:0.05")]
    [InlineData("5.", "f:5")]
    [InlineData(".5", "f:0.5")]
    [InlineData("1e-50", "f:0")]
    [InlineData("-1e-50", "f:-0")]
    [InlineData("3.4028235e38", "f:3.402823E+38")]
    [InlineData("NaN", "f:NaN")]
    [InlineData(" Infinity ", "f:Infinity")]
    [InlineData("\t-Infinity\n", "f:-Infinity")]
    [InlineData("+Infinity", "t:+Infinity")]
    [InlineData("nan", "t:nan")]
    [InlineData("-NaN", "t:-NaN")]
    [InlineData("1e39", "t:1e39")]
    [InlineData(",5", "t:,5")]
    [InlineData("1.2,3", "t:1.2,3")]
    [InlineData(".", "t:.")]
    [InlineData("e5", "t:e5")]
    [InlineData("1e", "t:1e")]
    [InlineData("1e+", "t:1e+")]
    [InlineData("+-1", "t:+-1")]
    [InlineData("- 1", "t:- 1")]
    [InlineData("1 2", "t:1 2")]
    [InlineData("0x10", "t:0x10")]
    [InlineData("1_000", "t:1_000")]
    [InlineData("\u00a07", "t:\u00a07")]
    [InlineData("\u0661", "t:\u0661")]
    [InlineData("abc", "t:abc")]
    [InlineData("", "t:")]
    [InlineData("  ", "t:  ")]
    public void TypesValueTexts(string valueText, string expected) =>
        Assert.Equal(expected, RowText.Render(CellValue.FromValueText(valueText)));

    public static TheoryData<float, string> Floats => new()
    {
        { 13f, "13" },
        { 0.5f, "0.5" },
        { 2.5f, "2.5" },
        { -2.5f, "-2.5" },
        { 0.1f, "0.1" },
        { 1f / 3, "0.3333333" },
        { 123.456f, "123.456" },
        { 1234567f, "1234567" },
        { 9999999f, "9999999" },
        { 12345678f, "1.234568E+07" },
        { 1e7f, "1E+07" },
        { 1e20f, "1E+20" },
        { 100000f, "100000" },
        { 1000000f, "1000000" },
        { 1000000.5f, "1000000" },
        { 999999.94f, "999999.9" },
        { 0.0001f, "0.0001" },
        { 0.00012345678f, "0.0001234568" },
        { 0.00009999999f, "9.999999E-05" },
        { 1e-5f, "1E-05" },
        { 1.5e-45f, "1.401298E-45" },
        { float.MaxValue, "3.402823E+38" },
        { 0f, "0" },
        { BitConverter.Int32BitsToSingle(unchecked((int)0x80000000)), "-0" },
        { float.NaN, "NaN" },
        { float.PositiveInfinity, "Infinity" },
        { float.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void WritesFloatsInTheirTextForm(float value, string expected)
    {
        Assert.Equal(expected, CellValue.FromFloat(value).ToText());
        Assert.Equal(expected, CellValue.FromFloat(value).ToString());
    }

    // The runtime's own 7-digit general format follows the same rules; a wide sample of bit
    // patterns guards the layout code against the corners a table misses.
    [Fact]
    public void FloatTextFormMatchesTheGeneralSevenDigitFormat()
    {
        var random = new Random(42);
        for (int n = 0; n < 200_000; n++)
        {
            float f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            Assert.Equal(f.ToString("G7", CultureInfo.InvariantCulture), CellValue.FromFloat(f).ToText());
        }
    }

    [Fact]
    public void TextFormIsTheSameWhateverTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture that swaps the decimal point and the group separator.
            var swapped = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            swapped.NumberFormat.NumberDecimalSeparator = ",";
            swapped.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = swapped;
            Assert.Equal("2.5", CellValue.FromFloat(2.5f).ToText());
            Assert.Equal("f:1000", RowText.Render(CellValue.FromValueText("1,000")));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ValuesCompareByKindAndValue()
    {
        Assert.Equal(CellValue.FromInt(5), CellValue.FromValueText("05"));
        Assert.NotEqual(CellValue.FromInt(5), CellValue.FromFloat(5f));
        Assert.NotEqual(CellValue.FromText("5"), CellValue.FromInt(5));
        Assert.Equal(CellValue.FromFloat(float.NaN), CellValue.FromValueText("NaN"));
        Assert.True(CellValue.FromFloat(0f) == CellValue.FromFloat(-0f));
        Assert.Equal(CellValue.FromFloat(0f).GetHashCode(), CellValue.FromFloat(-0f).GetHashCode());
        Assert.Equal(CellValue.FromText("x").GetHashCode(), CellValue.FromText(new string('x', 1)).GetHashCode());
        Assert.Equal(CellValue.FromInt(0), default);
    }

    [Fact]
    public void ReadingTheWrongKindThrows()
    {
        var text = CellValue.FromText("abc");
        Assert.Equal("abc", text.TextValue);
        Assert.Throws<InvalidOperationException>(() => text.IntValue);
        Assert.Throws<InvalidOperationException>(() => CellValue.FromInt(1).FloatValue);
        Assert.Throws<InvalidOperationException>(() => CellValue.FromFloat(1f).TextValue);
        Assert.False(text.TryGetInt(out _));
        Assert.True(CellValue.FromInt(-3).TryGetInt(out int v) && v == -3);
    }
}
