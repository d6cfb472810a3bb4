using Trivora.Bot;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Tools.Play;

namespace Trivora.Tests.GameScreen.Flow;

/// <summary>One frame of the game as seen after the controller's update.</summary>
readonly record struct FrameSample(TriviaController.GAMETYPE Type, float Clock, bool Ended, string EndScore);

/// <summary>Writes down the game's state once a frame, after the controller (it is created after it).</summary>
sealed class FrameProbe : Behaviour
{
    public TriviaController? Controller;
    public readonly List<FrameSample> Samples = new();

    public override void Update(float dt)
    {
        if (Controller is not { } c) return;
        Samples.Add(new FrameSample(c.m_currentGameType, c.m_TriviaTimer, c.m_gameEnded, c.m_endScore?.text ?? ""));
    }
}

/// <summary>The game screen on a bank and a server of a test's own, watched frame by frame.</summary>
sealed class FlowGame : IDisposable
{
    public const string MainHeader = "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case\r\n";
    public const string OptionsHeader = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty\r\n";
    public const string CombiHeader = "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty\r\n";
    public const string SlotsHeader = "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty\r\n";

    public const int ImageQuestion = 13;
    public const int CaseHeader = 100;

    public readonly HeadlessHost Host;
    public readonly TriviaController C;
    public readonly FrameProbe Probe;

    /// <summary>Rows of topic 1 for each table, without headers: every format, an image question and a case.</summary>
    public static Dictionary<string, string> Bank()
    {
        var main = "";
        for (var i = 1; i <= 12; i++)
            main += $"{i},1,Question {i},A{i},B{i},C{i},D{i},{(i % 4) + 1},{(i % 2) + 1},1,\r\n";
        main += $"{ImageQuestion},1,Which organ is this? [] Name it,Heart,Lung,Liver,Kidney,2,1,1,\r\n";
        main += $"{CaseHeader},1,A case about a tired runner [],,,,,,,1,\r\n";
        main += $"101,1,First question of the case,a,b,c,d,3,1,1,{CaseHeader}\r\n";
        main += $"102,1,Second question of the case,a,b,c,d,4,2,1,{CaseHeader}\r\n";
        var options = "";
        var combi = "";
        var slots = "";
        for (var i = 1; i <= 4; i++)
        {
            options += $"{200 + i},1,Options {i},a,b,c,d,e,{i},1\r\n";
            combi += $"{300 + i},1,Combination {i},a,b,c,d,\"1,{i % 3 + 2}\",1\r\n";
            slots += $"{400 + i},1,Slots {i},t1,t2,t3,t4,t5,Left,Right,{i},5,1\r\n";
        }
        return new()
        {
            ["main"] = main,
            ["options_bonus"] = options,
            ["combination_bonus"] = combi,
            ["slots_bonus"] = slots,
        };
    }

    static readonly Dictionary<string, string> s_headers = new()
    {
        ["main"] = MainHeader,
        ["options_bonus"] = OptionsHeader,
        ["combination_bonus"] = CombiHeader,
        ["slots_bonus"] = SlotsHeader,
    };

    /// <summary>
    /// Loads the game screen on these table rows (topic 1, difficulty 0) with a server that records
    /// games ("true") and sends pictures; <paramref name="server"/> may add rules that win over those.
    /// </summary>
    public FlowGame(Dictionary<string, string> rows, int seed = 7, Action<ScriptedHttp>? server = null)
    {
        var assets = new MemoryAssets(fallBackToEmbedded: false);
        foreach (var (table, header) in s_headers)
            assets.Texts["Data/" + table] = header + rows.GetValueOrDefault(table, "");
        var http = new ScriptedHttp { Default = "true" };
        http.When(u => u.EndsWith(".jpg", StringComparison.Ordinal), HttpAnswer.Bytes(PlayServer.TinyJpeg));
        server?.Invoke(http);
        Host = GamePlayer.NewHost(seed, http, assets);
        GamePlayer.StartGame(Host, topic: 0, difficulty: 0);
        C = Host.Find<TriviaController>("GameController");
        Probe = new GameObject("FlowProbe").AddComponent<FrameProbe>();
        Probe.Controller = C;
    }

    public PlayResult Play(PlayPolicy policy, int policySeed = 1) => new GamePlayer(Host, policy, policySeed).Play();

    /// <summary>Developer log lines written for an exception caught by the engine.</summary>
    public IEnumerable<string> ExceptionLines =>
        Host.Log.All.Where(l => l.Level == LogLevel.Error || l.Text.Contains("Exception", StringComparison.Ordinal)).Select(l => l.Text);

    public void Dispose() => Host.Dispose();
}
