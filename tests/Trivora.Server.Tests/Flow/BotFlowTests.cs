using Trivora.Account;
using Trivora.Bot;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Server.Tests.Flow;

/// <summary>
/// The game bot on the whole app, headless, against the game server on loopback: the same visit
/// the desktop tour makes, decided by the same policy, every move made through the host's input.
/// </summary>
public sealed class BotFlowTests
{
    static readonly BotMoveKind[] SignUpAndPick =
    [
        BotMoveKind.SignIn, BotMoveKind.EnterEmail, BotMoveKind.ConfirmEmail,
        BotMoveKind.EnterUserName, BotMoveKind.ConfirmUserName, BotMoveKind.EnterCourse, BotMoveKind.ConfirmCourse,
        BotMoveKind.Play, BotMoveKind.PickTopic, BotMoveKind.PickDifficulty, BotMoveKind.StartGame,
    ];

    static readonly BotMoveKind[] AfterTheGame =
    [
        BotMoveKind.OpenReview, BotMoveKind.NextReview, BotMoveKind.CloseReview,
        BotMoveKind.OpenLeaderboard, BotMoveKind.CloseLeaderboard, BotMoveKind.BackToTopics,
        BotMoveKind.OpenProfile, BotMoveKind.OpenAchievement,
    ];

    [Fact]
    public async Task The_bot_signs_up_plays_every_format_looks_back_at_the_game_and_ends_on_an_achievement()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SeedWhenNew = true);
        var folder = Directory.CreateTempSubdirectory("trivora-bot-").FullName;
        var plan = new BotPlan { Email = "cam.ross@norvane.edu", UserName = "Cam", Course = "LAW-3", Topic = 0, Difficulty = 2 };
        using (var d = new Device(folder, server.BaseUrl))
        {
            d.Host.LoadScreen(Screens.Splash);
            var bot = new GameBot(d.Host.Engine, PlayPolicy.Parse("p=0.3"), policySeed: 4, plan);

            var moves = await d.RunBot(bot);

            Assert.Equal(SignUpAndPick, moves.Take(SignUpAndPick.Length));
            Assert.Equal(AfterTheGame, moves.TakeLast(AfterTheGame.Length));
            var game = moves.Skip(SignUpAndPick.Length).SkipLast(AfterTheGame.Length).Distinct().Order().ToArray();
            Assert.Equal([BotMoveKind.MainAnswer, BotMoveKind.CaseCard, BotMoveKind.OptionsAnswer, BotMoveKind.CombinationAnswer, BotMoveKind.SlotsAnswer], game);
            Assert.True(d.DialogSeen);
            Assert.Equal(1, bot.GamesPlayed);
            Assert.True(Objects.FindObjectOfType<ProfileController>()?.m_achievementWindow is { activeInHierarchy: true });
            Assert.Empty(d.Log.Lines(LogLevel.Error));
        }

        // The server has the player and the game as the bot played it.
        Assert.StartsWith("Cam,LAW-3,", await server.Get("retrieveprofile.php?id=" + TestServer.E(plan.Email)), StringComparison.Ordinal);
        Assert.Contains("Cam,", await server.Get("retrieveleaderboard.php?topic=0&difficulty=2"), StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_bot_reports_a_main_question_of_its_review_and_the_server_keeps_the_report()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SeedWhenNew = true);
        var folder = Directory.CreateTempSubdirectory("trivora-bot-").FullName;
        var plan = new BotPlan { Email = "dee.moss@norvane.edu", UserName = "Dee", Course = "LAW-3", Topic = 0, Difficulty = 2, ReportReason = 4, Leaderboard = false, Profile = false };
        using (var d = new Device(folder, server.BaseUrl))
        {
            d.Host.LoadScreen(Screens.Splash);
            var bot = new GameBot(d.Host.Engine, PlayPolicy.Parse("p=0.3"), policySeed: 4, plan);

            var moves = await d.RunBot(bot);

            var review = moves.SkipWhile(m => m != BotMoveKind.OpenReview).Where(m => m != BotMoveKind.PreviousReview).ToArray();
            Assert.Equal(
                [BotMoveKind.OpenReview, BotMoveKind.NextReview, BotMoveKind.OpenReport, BotMoveKind.ChooseReportReason,
                    BotMoveKind.SendReport, BotMoveKind.CloseReport, BotMoveKind.CloseReview, BotMoveKind.BackToTopics],
                review);
            Assert.Empty(d.Log.Lines(LogLevel.Error));
        }

        // One report, of a main question the bot was asked, for "Typo".
        var reports = await server.Store.QuestionReportsAsync(null);
        var only = Assert.Single(reports);
        Assert.Equal(("main", 4), (only.Table, only.Reason));
        Directory.Delete(folder, recursive: true);
    }
}
