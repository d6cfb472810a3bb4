using Trivora.Game;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tests.GameScreen.End;

public class QuestionReportTests
{
    const string Open = "Canvas/ReviewCanvas/Report";
    const string Dialog = "Canvas/ReportDialog";
    const string Reasons = Dialog + "/Card/Reason";
    const string Send = Dialog + "/Card/Send";
    const string Close = Dialog + "/Card/Cancel";
    const string Status = Dialog + "/Card/Status";

    static readonly List<int> s_two = [2];

    static readonly (IQn record, int[] given)[] s_game =
    [
        (new MainQuestion(1001, "Longest bone?", ["Tibia", "Femur", "Ulna", "Rib"], 2, 1, 3, -1, "It runs hip to knee."), [1]),
        (new OptionsQuestion(2002, "Pick the capital", ["a", "b", "c", "d", "e"], 5, 1, 3), [0]),
        (new CombiQuestion(3003, "Tick the even one", ["1", "2", "3", "5"], s_two, 1, 3), [1]),
        (new SlotsQuestion(4004, "Match", ["a", "b", "c", "d", "e"], ["x", "y"], 2, 4, 1, 3), [1, 3]),
    ];

    static EndScreen Reviewing(out TriviaController c)
    {
        var s = new EndScreen();
        c = s.C;
        foreach (var (record, given) in s_game)
        {
            c.m_answeredQns.Add(record);
            c.m_answersGiven.Add(given);
        }
        s.EndGame(12);
        s.Settle();
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Review"));
        return s;
    }

    // Opens the dialog and lets it settle, as a player waits for it to pop in.
    static bool OpenDialog(EndScreen s)
    {
        var opened = s.Host.Click(Open);
        s.Host.Step(30);
        return opened;
    }

    static string Url(string table, int question, int reason) =>
        EndScreen.BaseUrl + $"reportquestion.php?email=me%40uni.test&table={table}&question={question}&reason={reason}";

    static List<string> Reports(EndScreen s) => [.. s.Host.Http.Requests.Where(u => u.Contains("reportquestion.php", StringComparison.Ordinal))];

    [Theory]
    // record, reason tapped (1 Wrong answer … 5 Other), table sent
    [InlineData(0, 1, "main")]
    [InlineData(1, 3, "options_bonus")]
    [InlineData(2, 4, "combination_bonus")]
    [InlineData(3, 5, "slots_bonus")]
    public void AReportSendsTheQuestionsTableIdAndReasonOnceAndThanksThePlayer(int id, int reason, string table)
    {
        using var s = Reviewing(out var c);
        s.Answer(EndScreen.Endpoint("reportquestion.php"), "true");
        c.SetRevisionQuestion(id);
        Assert.True(OpenDialog(s));
        Assert.True(s.Shown(Dialog));
        // Nothing is chosen yet, so there is nothing to send.
        Assert.False(s.Host.Click(Send));
        Assert.Empty(Reports(s));

        Assert.True(s.Host.Click(Reasons + reason));
        Assert.True(s.Host.Click(Send));
        s.Settle();
        Assert.Equal([Url(table, s_game[id].record.ID, reason)], Reports(s));
        Assert.Equal(QuestionReport.ThanksText, s.TextAt(Status));
        Assert.False(s.Host.Click(Send));

        Assert.True(s.Host.Click(Close));
        Assert.False(s.Shown(Dialog));
        Assert.Equal(QuestionReport.SentLabel, s.TextAt(Open + "/Text"));
        Assert.False(OpenDialog(s));
        Assert.False(s.Shown(Dialog));

        // Another question can still be reported; back on this one the button still says it was sent.
        c.SetRevisionQuestion((id + 1) % s_game.Length);
        Assert.Equal(QuestionReport.OpenLabel, s.TextAt(Open + "/Text"));
        Assert.True(OpenDialog(s));
        Assert.True(s.Host.Click(Close));
        c.SetRevisionQuestion(id);
        Assert.Equal(QuestionReport.SentLabel, s.TextAt(Open + "/Text"));
        Assert.Single(Reports(s));
    }

    [Theory]
    // the first answer (null: a failed request), what the dialog then says
    [InlineData(null, QuestionReport.FailedText)]
    [InlineData("invalid", QuestionReport.RefusedText)]
    [InlineData("false", QuestionReport.RefusedText)]
    public void AReportThatDidNotLandSaysSoAndKeepsTheReasonForAnotherTry(string? first, string message)
    {
        using var s = Reviewing(out var c);
        s.Answer(EndScreen.Endpoint("reportquestion.php"), first is null ? HttpAnswer.Error("offline") : first, "true");
        c.SetRevisionQuestion(1);
        OpenDialog(s);
        s.Host.Click(Reasons + 2);
        Assert.True(s.Host.Click(Send));
        s.Settle();

        Assert.Equal(message, s.TextAt(Status));
        Assert.True(s.Shown(Dialog));
        Assert.Equal(2, c.m_questionReport!.Reason);
        Assert.Equal(QuestionReport.OpenLabel, s.TextAt(Open + "/Text"));

        Assert.True(s.Host.Click(Send));
        s.Settle();
        Assert.Equal(QuestionReport.ThanksText, s.TextAt(Status));
        Assert.Equal([Url("options_bonus", 2002, 2), Url("options_bonus", 2002, 2)], Reports(s));
    }

    [Fact]
    public void WhileAReportIsUnderWayItIsNotSentTwice()
    {
        using var s = Reviewing(out var c);
        var held = s.Host.Http.Hold(EndScreen.Endpoint("reportquestion.php"));
        c.SetRevisionQuestion(0);
        OpenDialog(s);
        s.Host.Click(Reasons + 1);
        s.Host.Click(Send);
        Assert.Equal(QuestionReport.SendingLabel, s.TextAt(Send + "/Text"));
        Assert.False(s.Host.Click(Send));
        Assert.False(s.Host.Click(Reasons + 3));

        held.Complete("true");
        s.Settle();
        Assert.Equal(QuestionReport.ThanksText, s.TextAt(Status));
        Assert.Single(Reports(s));
    }

    [Fact]
    public void ANewVisitOfTheReviewCanReportTheQuestionAgain()
    {
        using var s = Reviewing(out var c);
        s.Answer(EndScreen.Endpoint("reportquestion.php"), "true");
        OpenDialog(s);
        s.Host.Click(Reasons + 4);
        s.Host.Click(Send);
        s.Settle();
        s.Host.Click(Close);
        Assert.Equal(QuestionReport.SentLabel, s.TextAt(Open + "/Text"));

        // The pause button leads back to the end screen during the review.
        Assert.True(s.Host.Click("Canvas/PauseButton"));
        Assert.True(s.Host.Click("Canvas/EndCanvas/Card/Review"));
        Assert.Equal(QuestionReport.OpenLabel, s.TextAt(Open + "/Text"));
        Assert.True(OpenDialog(s));
        Assert.Equal(0, c.m_questionReport!.Reason);
        Assert.Equal("", s.TextAt(Status));
    }
}
