using System.Globalization;

namespace Trivora.Bot;

/// <summary>How the player answers: always right, always wrong, at random, or right with a chance.</summary>
public readonly record struct PlayPolicy(PlayPolicy.Kind Mode, float Chance)
{
    public enum Kind { Correct, Wrong, Random, Chance }

    public static PlayPolicy Correct => new(Kind.Correct, 1f);
    public static PlayPolicy Wrong => new(Kind.Wrong, 0f);

    /// <summary>"correct", "wrong", "random" or "p=0.7" (a chance from 0 to 1).</summary>
    public static bool TryParse(string text, out PlayPolicy policy)
    {
        policy = default;
        switch (text)
        {
            case "correct":
                policy = Correct;
                return true;
            case "wrong":
                policy = Wrong;
                return true;
            case "random":
                policy = new(Kind.Random, 0f);
                return true;
        }
        if (text.StartsWith("p=", StringComparison.Ordinal)
            && float.TryParse(text.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var p)
            && p is >= 0f and <= 1f)
        {
            policy = new(Kind.Chance, p);
            return true;
        }
        return false;
    }

    public static PlayPolicy Parse(string text) =>
        TryParse(text, out var policy) ? policy : throw new FormatException("Not a play policy: " + text);

    public override string ToString() => Mode switch
    {
        Kind.Correct => "correct",
        Kind.Wrong => "wrong",
        Kind.Random => "random",
        _ => "p=" + Chance.ToString(CultureInfo.InvariantCulture),
    };
}
