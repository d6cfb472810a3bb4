using System.Globalization;
using Trivora.Bot;
using Trivora.Platform;

namespace Trivora.Tools.Play;

/// <summary>The "play" and "coverage" commands: headless games against the shipped bank or a folder's.</summary>
public static class PlayCommand
{
    public const string PlayUsage = "usage: trivora-tools play --topic N --difficulty D --seed S --policy correct|wrong|random|p=0.7 [--games K] [--bank DIR] [--answer-time SECONDS]";
    public const string CoverageUsage = "usage: trivora-tools coverage [--topic N] [--difficulty D] [--games K] [--seed S] [--policy P] [--bank DIR] [--answer-time SECONDS]";

    sealed class Args
    {
        public int? Topic;
        public int? Difficulty;
        public int Seed = 1;
        public int Games = 1;
        public PlayPolicy? Policy;
        public string? Bank;
        public float AnswerTime;
    }

    /// <summary>Plays K games (seeds S, S+1, …) and prints one JSON line per game; 0, or 2 on a usage error.</summary>
    public static int Play(ReadOnlySpan<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(args, out var a, stderr) || a.Topic is not { } topic || a.Difficulty is not { } difficulty || a.Policy is not { } policy)
        {
            stderr.WriteLine(PlayUsage);
            return 2;
        }
        if (!TryBank(a, "play", stderr, out var bank)) return 2;
        for (var g = 0; g < a.Games; g++)
        {
            var result = GamePlayer.PlayOne(topic, difficulty, unchecked(a.Seed + g), policy, bank, a.AnswerTime);
            stdout.Write(result.ToJson());
            stdout.Write('\n');
            foreach (var error in result.Errors) stderr.WriteLine("error line: " + error);
            if (!result.Ended) stderr.WriteLine("game " + (a.Seed + g) + ": the clock never ran out");
            else if (result.StoppedAnswering) stderr.WriteLine("game " + (a.Seed + g) + ": answering stopped after two minutes of main questions; the clock then ran out");
        }
        stdout.Flush();
        return 0;
    }

    /// <summary>
    /// Plays K games per topic and difficulty and prints, per pair, which main questions of the
    /// reachable levels were never drawn and how often a level ran dry; 1 when anything was found.
    /// </summary>
    public static int Coverage(ReadOnlySpan<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParse(args, out var a, stderr))
        {
            stderr.WriteLine(CoverageUsage);
            return 2;
        }
        if (!TryBank(a, "coverage", stderr, out var bank)) return 2;
        if (a.Games == 1) a.Games = 200;
        var topics = a.Topic is { } t ? [t] : BankCoverage.Topics(bank);
        var difficulties = a.Difficulty is { } d ? [d] : new[] { 0, 1, 2, 3, 4 };
        var findings = 0;
        foreach (var topic in topics)
        {
            foreach (var difficulty in difficulties)
            {
                var report = BankCoverage.Run(topic, difficulty, a.Games, a.Seed, a.Policy ?? PlayPolicy.Correct, bank, a.AnswerTime);
                stdout.Write(report.ToJson());
                stdout.Write('\n');
                if (!report.Clean) findings++;
            }
        }
        stdout.Flush();
        stderr.WriteLine(findings == 0 ? "every reachable main question drawn, no level ran dry" : findings + " topic and difficulty pairs with findings");
        return findings == 0 ? 0 : 1;
    }

    /// <summary>The folder's bank when one was named (null: the shipped bank); false, with the reason written, when it cannot be used.</summary>
    static bool TryBank(Args a, string command, TextWriter stderr, out IAssets? bank)
    {
        bank = null;
        if (a.Bank is not { } folder) return true;
        if (!BankFolder.TryLoad(folder, out var assets, out var error))
        {
            stderr.WriteLine("trivora-tools " + command + ": " + error);
            return false;
        }
        bank = assets;
        return true;
    }

    static bool TryParse(ReadOnlySpan<string> args, out Args parsed, TextWriter stderr)
    {
        parsed = new Args();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                stderr.WriteLine("missing value after " + name);
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--topic" when Int(value, 0, int.MaxValue) is { } v:
                    parsed.Topic = v;
                    break;
                case "--difficulty" when Int(value, 0, 4) is { } v:
                    parsed.Difficulty = v;
                    break;
                case "--seed" when Int(value, int.MinValue, int.MaxValue) is { } v:
                    parsed.Seed = v;
                    break;
                case "--games" when Int(value, 1, 1_000_000) is { } v:
                    parsed.Games = v;
                    break;
                case "--policy" when PlayPolicy.TryParse(value, out var p):
                    parsed.Policy = p;
                    break;
                case "--answer-time" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0f and <= 60f:
                    parsed.AnswerTime = seconds;
                    break;
                case "--bank" when value.Length > 0:
                    parsed.Bank = value;
                    break;
                default:
                    stderr.WriteLine("bad option: " + name + " " + value);
                    return false;
            }
        }
        return true;
    }

    static int? Int(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v : null;
}
