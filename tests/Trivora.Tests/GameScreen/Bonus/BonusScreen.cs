using Trivora.Bonus;
using Trivora.Game;
using Trivora.Platform;
using Trivora.QuestionBank;
using Trivora.Shell;

namespace Trivora.Tests.GameScreen.Bonus;

/// <summary>The built "MainGame" screen with a recorder of every bonus-game event on the bus.</summary>
internal sealed class BonusScreen : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TriviaController Controller;
    /// <summary>Events in order of publication, with their payload as text ("COMBIEND 2", "SLOTSANS 0,3").</summary>
    public readonly List<string> Events = new();

    public BonusScreen()
    {
        Host = new HeadlessHost(new HeadlessOptions { Setup = MainGameLayout.Register });
        Host.LoadScreen(Screens.MainGame);
        Host.Step();
        Controller = Host.Find<TriviaController>("GameController");
        // The game itself stands still (clock, answer delay), so each bonus screen is driven alone.
        Controller.Pause();
        Host.Call(() =>
        {
            Messenger.AddListener<int>(BonusEvents.OptionsAnswer, a => Events.Add("OPTIONSANS " + a));
            Messenger.AddListener<List<int>>(BonusEvents.CombiAnswer, a => Events.Add("COMBIANS " + string.Join(",", a)));
            Messenger.AddListener<int[]>(BonusEvents.SlotsAnswer, a => Events.Add("SLOTSANS " + string.Join(",", a)));
            Messenger.AddListener(BonusEvents.Next, () => Events.Add("COMBINEXT"));
            Messenger.AddListener<int>(BonusEvents.End, r => Events.Add("COMBIEND " + r));
            Messenger.AddListener<string>(BonusEvents.PlaySfx, s => Events.Add("PlaySFX " + s));
        });
    }

    public OptionsUIController Options => Controller.m_optionsCanvas!.GetComponent<OptionsUIController>()!;
    public CombinationUIController Combination => Controller.m_combinationCanvas!.GetComponent<CombinationUIController>()!;
    public SlotsUIController Slots => Controller.m_slotCanvas!.GetComponent<SlotsUIController>()!;

    /// <summary>Shows a bonus panel as the intro's half does, and lets its screen start.</summary>
    public void Show(GameObject? panel)
    {
        panel!.SetActive(true);
        Host.Step();
    }

    public static OptionsQuestion OptionsQn(int id, int correct, params string[] answers) =>
        new(id, "Options " + id, Pad(answers, 5), correct, 1, 1);

    public static CombiQuestion CombiQn(int id, params int[] correct) =>
        new(id, "Combi " + id, ["A", "B", "C", "D"], correct.ToList(), 1, 1);

    public static SlotsQuestion SlotsQn(int id, int right1, int right2) =>
        new(id, "Slots " + id, ["T1", "T2", "T3", "T4", "T5"], ["Left " + id, "Right " + id], right1, right2, 1, 1);

    static string[] Pad(string[] answers, int n)
    {
        var all = new string[n];
        for (var i = 0; i < n; i++) all[i] = i < answers.Length ? answers[i] : "";
        return all;
    }

    public void Dispose() => Host.Dispose();
}
