using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;

namespace Trivora.Tests.GameScreen.Core;

/// <summary>The game screen on a small bank of a test's own, with helpers to tap and wait.</summary>
sealed class CoreGame : IDisposable
{
    public const string MainHeader = "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case\r\n";
    public const string OptionsHeader = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n";
    public const string Answers = "Canvas/MainCanvas/AnswerPanel/";
    public const string CaseNext = "Canvas/MainCanvas/CaseCard/NextButton";
    public const string ShowCase = "Canvas/MainCanvas/ShowCaseButton";

    public HeadlessHost Host { get; }
    public TriviaController C { get; }
    public List<string> Sounds { get; } = new();

    CoreGame(HeadlessHost host, TriviaController controller)
    {
        Host = host;
        C = controller;
    }

    /// <summary>
    /// Loads the screen with the main rows given (topic 1 of the table) and no bonus question
    /// unless options rows are given; <paramref name="script"/> queues random numbers before the
    /// first draw; <paramref name="server"/> scripts answers before the screen's first requests;
    /// <paramref name="files"/> stands for the data folder with its downloaded tables.
    /// </summary>
    public static CoreGame Start(string mainRows, int difficulty = 0, string optionsRows = "", Action<ScriptedRandom>? script = null, Action<ScriptedHttp>? server = null, IFileStore? files = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { EmbeddedAssets = false, Files = files, Setup = MainGameLayout.Register });
        host.Assets.Texts["Data/main"] = MainHeader + mainRows;
        host.Assets.Texts["Data/options_bonus"] = OptionsHeader + optionsRows;
        host.Assets.Texts["Data/combination_bonus"] = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty\r\n";
        host.Assets.Texts["Data/slots_bonus"] = "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty\r\n";
        var game = GameManager.Instance!;
        game.CurrentTopic = 0;
        game.CurrentDifficulty = difficulty;
        game.TopicTitle = "Anatomy";
        script?.Invoke(host.Random);
        server?.Invoke(host.Http);
        host.LoadScreen(Screens.MainGame);
        host.Step();
        var core = new CoreGame(host, host.Find<TriviaController>("GameController"));
        host.Engine.Bus.AddListener<string>("PlaySFX", core.Sounds.Add);
        return core;
    }

    /// <summary>Rows of one level: ids from <paramref name="firstId"/>, each with answer 1 right.</summary>
    public static string Rows(int firstId, int count, int level)
    {
        var rows = "";
        for (var i = 0; i < count; i++)
            rows += $"{firstId + i},1,Question {firstId + i},right,wrong,other,more,1,{level},1,\r\n";
        return rows;
    }

    public string QuestionText => C.m_currentQuestionText!.text;

    public Button AnswerButton(int number) => Host.Find<Button>(Answers + number);

    /// <summary>Taps an answer and waits out the answer delay.</summary>
    public void Answer(int number)
    {
        Assert.True(Host.Click(Answers + number), $"answer {number} did not take the tap");
        Assert.True(Host.RunUntil(() => C.m_delayTimer <= 0f, 200), "the answer delay never ended");
    }

    public void Dispose() => Host.Dispose();
}
