using Trivora.Bot;
using Trivora.Platform;
using Trivora.Tools.Play;

namespace Trivora.Tests.GameScreen.Flow;

/// <summary>Whatever the server answers and whatever rows the bank holds, the game plays on to its end.</summary>
public class HostileInputTests
{
    static HttpAnswer Answer(string kind) => kind switch
    {
        "server error" => HttpAnswer.Error("HTTP/1.1 500 Internal Server Error"),
        "no connection" => HttpAnswer.Error("Cannot resolve destination host"),
        "empty" => HttpAnswer.Text(""),
        "false" => HttpAnswer.Text("false"),
        "html" => HttpAnswer.Text("<html><body>502 Bad Gateway</body></html>"),
        "separators" => HttpAnswer.Text("true|||,,\n\r\0"),
        "huge" => HttpAnswer.Text(new string('9', 200_000)),
        "cut jpeg" => HttpAnswer.Bytes([0xFF, 0xD8, 0xFF, 0xC0, 0x00]),
        "zero-size jpeg" => HttpAnswer.Bytes([0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x01, 0x01, 0x11, 0x00, 0xFF, 0xD9]),
        "noise" => HttpAnswer.Bytes(Enumerable.Range(0, 512).Select(i => (byte)(i * 37 % 251)).ToArray()),
        "never" => HttpAnswer.Held(new HttpPending()),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("server error")]
    [InlineData("no connection")]
    [InlineData("empty")]
    [InlineData("false")]
    [InlineData("html")]
    [InlineData("separators")]
    [InlineData("huge")]
    [InlineData("cut jpeg")]
    [InlineData("zero-size jpeg")]
    [InlineData("noise")]
    [InlineData("never")]
    public void AnyServerAnswerToRecordsAndPicturesLeavesTheGameRunningToItsEnd(string kind)
    {
        // Later rules win: this answer replaces the pictures and the "true" of every request.
        using var g = new FlowGame(FlowGame.Bank(), server: http => http.When(_ => true, Answer(kind)));
        var result = g.Play(PlayPolicy.Parse("random"), policySeed: 5);

        Assert.True(result.Ended, "the clock never ended the game");
        Assert.Empty(g.ExceptionLines);
        Assert.StartsWith("recordgame.php?", result.EndRequest);
        Assert.True(result.BonusGames.Count >= 3);
        Assert.True(result.CasesPlayed >= 1);
        Assert.Equal(g.C.m_answeredQns.Count, g.C.m_answersGiven.Count);
    }

    [Theory]
    // Main rows: right answers with no button, levels out of range or missing, too few cells, a
    // text where a number goes, a case member without its header, a header without members,
    // a question with no answer at all, a case whose members have no usable level.
    [InlineData("main", "50,1,Q,a,b,c,d,0,1,1,\r\n51,1,Q,a,b,c,d,9,2,1,\r\n52,1,Q,a,b,,,4,1,1,\r\n")]
    [InlineData("main", "53,1,Q,a,b,c,d,1,0,1,\r\n54,1,Q,a,b,c,d,1,7,1,\r\n55,1,Q,a,b,c,d,1,,1,\r\n")]
    [InlineData("main", "56,1,Q,a\r\n57,1\r\n58\r\n\r\n59,1,Q,a,b,c,d,one,two,1,\r\n")]
    [InlineData("main", "60,1,Orphan member,a,b,c,d,1,1,1,999\r\n61,1,Lonely header,,,,,,,1,\r\n")]
    [InlineData("main", "62,1,Case with bad levels,,,,,,,1,\r\n63,1,M,a,b,c,d,1,9,1,62\r\n64,1,M,a,b,c,d,1,-4,1,62\r\n")]
    [InlineData("main", "65,1,Two markers [] and [],a,b,c,d,2,1,1,\r\n66,1,\"Quoted, \"\"odd\"\" text\",a,b,c,d,1,1,1,\r\n")]
    // Bonus rows: right answers out of range, none, repeated, labels missing.
    [InlineData("options_bonus", "250,1,O,a,b,c,d,e,0,1\r\n251,1,O,a,b,c,d,e,6,1\r\n252,1,O,,,,,,1,1\r\n253,1,O\r\n")]
    [InlineData("combination_bonus", "350,1,C,a,b,c,d,\"9,0\",1\r\n351,1,C,a,b,c,d,,1\r\n352,1,C,a,b,c,d,\"1,1,1\",1\r\n353,1,C,a,b,c,d,x,1\r\n")]
    [InlineData("slots_bonus", "450,1,S,t1,t2,t3,t4,t5,L,R,0,7,1\r\n451,1,S,t1,t2,t3,t4,t5,,,2,2,1\r\n452,1,S,t1,,,,,L,R,1,2,1\r\n453,1,S\r\n")]
    public void BrokenBankRowsNeverMakeTheScreenThrow(string table, string rows)
    {
        foreach (var only in new[] { false, true })
        {
            var bank = FlowGame.Bank();
            // Beside good rows, and as the only rows of their table.
            bank[table] = only ? rows : bank[table] + rows;
            using var g = new FlowGame(bank, seed: 11);
            var result = g.Play(PlayPolicy.Parse("random"), policySeed: 2);

            Assert.True(result.Ended, $"the clock never ended the game ({(only ? "only" : "with good")} rows)");
            Assert.DoesNotContain(g.ExceptionLines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
    }
}
