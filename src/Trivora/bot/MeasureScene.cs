using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Shell;
using Trivora.Topics;

namespace Trivora.Bot;

/// <summary>
/// One steady scene of the game to measure frames on: the game screen, each bonus format, fever
/// and golden fever, the review, the topic list, the profile panel and the pause menu. The scene is
/// reached through the game's own code, frame by frame, on whatever host steps the engine (the
/// headless host of the frame benchmarks, the desktop window of the measuring run), so both measure
/// the same thing. Call <see cref="Advance"/> before each frame until it returns false, then
/// <see cref="Hold"/> before each measured frame: it keeps the game's clock from ending.
/// </summary>
public sealed class MeasureScene
{
    public const string Game = "game", Options = "options", Combination = "combination", Slots = "slots",
        Fever = "fever", GoldenFever = "golden-fever", Review = "review", Topics = "topics", Profile = "profile", Pause = "pause";

    /// <summary>Every scene's name, in the order a report lists them.</summary>
    public static readonly IReadOnlyList<string> Names = [Game, Options, Combination, Slots, Fever, GoldenFever, Review, Topics, Profile, Pause];

    /// <summary>The topic and difficulty the game scenes play (the shipped bank has every format for it).</summary>
    public const int Topic = 0, Difficulty = 2;
    public const string TopicTitle = "Human Anatomy and Physiology";
    /// <summary>The player a scene plays as when nobody is signed in.</summary>
    public const string Player = "measure@norvane.edu";

    // Golden fever for far longer than a measuring run steps through, topped up as it goes.
    const float LongClock = 900f;
    // Frames a scene may take to come about; past them the host is told which scene got stuck. The
    // desktop steps them as fast as it can draw, while the game's waits (answer delays, the end
    // screen's count) are in seconds, so the limit is generous.
    const int MaxFrames = 60 * 60 * 30;
    // Frames for a panel's slide or an intro's last fade to settle once its state is reached.
    const int Settle = 90;

    readonly Engine m_engine;
    readonly IEnumerator<bool> m_script;
    int m_frames;
    TriviaController? m_game;
    TopicSelectScreen? m_topics;

    MeasureScene(Engine engine, string name)
    {
        m_engine = engine;
        Name = name;
        m_script = Script().GetEnumerator();
    }

    public string Name { get; }
    /// <summary>What the scene waits for while it comes about (for a stuck scene's message).</summary>
    public string Waiting { get; private set; } = "the start";

    public static bool IsName(string? name) => name is not null && Names.Contains(name);

    /// <summary>Begins reaching the scene on this engine (its screens registered; nothing loaded needed).</summary>
    public static MeasureScene Begin(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!IsName(name)) throw new ArgumentException($"No scene named '{name}'. Scenes: {string.Join(", ", Names)}.", nameof(name));
        return new MeasureScene(engine, name);
    }

    /// <summary>
    /// Does the scene's next step before a frame. True while the scene is still coming about (step
    /// the frame and call again); false once it is steady. Throws when it takes too long.
    /// </summary>
    public bool Advance()
    {
        if (++m_frames > MaxFrames)
            throw new InvalidOperationException($"The scene '{Name}' did not come about within {MaxFrames} frames; it waited for {Waiting}.");
        bool more;
        var previous = SynchronizationContext.Current;
        // The scene's calls run as the screen's own components would, so the tasks they start
        // belong to the screen and resume at frame boundaries.
        SynchronizationContext.SetSynchronizationContext(m_engine.ScreenContext);
        try
        {
            more = m_script.MoveNext();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (!more) Hold();
        return more;
    }

    /// <summary>Before a steady frame: the game's clocks are topped up, so nothing about the scene ends.</summary>
    public void Hold()
    {
        // The topic list asks the server for challenges every half minute; a request is not a
        // steady frame (it allocates as any request does), so the measured frames are those between.
        if (m_topics is { } topics && topics.m_challengeIntervalTimer < topics.m_challengeInterval / 2)
            topics.m_challengeIntervalTimer = topics.m_challengeInterval;
        if (m_game is not { } c) return;
        // The game's own clock runs down through every second it shows in play, and starts over
        // just before it would end.
        if (c.m_TriviaTimer > 0f && c.m_TriviaTimer < 1.5f) c.m_TriviaTimer = c.m_TriviaDuration;
        if (c.m_goldenFeverTimer > 0f && c.m_goldenFeverTimer < LongClock / 3) c.m_goldenFeverTimer = LongClock;
    }

    IEnumerable<bool> Script()
    {
        var steps = Name switch
        {
            Topics => TopicList(openProfile: false),
            Profile => TopicList(openProfile: true),
            _ => GameScene(),
        };
        foreach (var f in steps) yield return f;
    }

    IEnumerable<bool> Until(Func<bool> condition, string what)
    {
        Waiting = what;
        while (!condition()) yield return true;
    }

    IEnumerable<bool> Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return true;
    }

    void SignInIfNobodyIs()
    {
        var profile = PlayerProfile.Instance ?? throw new InvalidOperationException("No player profile.");
        if (string.IsNullOrEmpty(profile.playerID)) profile.playerID = Player;
    }

    IEnumerable<bool> TopicList(bool openProfile)
    {
        SignInIfNobodyIs();
        m_engine.LoadScreen(Screens.TopicSelect);
        TopicSelectScreen? topics = null;
        foreach (var f in Until(() => (topics = m_engine.FindObjectOfType<TopicSelectScreen>()) is { buttons.Count: > 0 }, "the topic buttons")) yield return f;
        m_topics = topics;
        foreach (var f in Frames(Settle)) yield return f;
        if (!openProfile) yield break;
        ProfileController? profile = null;
        foreach (var f in Until(() => (profile = m_engine.FindObjectOfType<ProfileController>()) is not null, "the profile panel")) yield return f;
        profile!.OpenProfile();
        foreach (var f in Frames(Settle)) yield return f;
    }

    IEnumerable<bool> GameScene()
    {
        SignInIfNobodyIs();
        var state = GameManager.Instance ?? throw new InvalidOperationException("No game state.");
        state.CurrentTopic = Topic;
        state.CurrentDifficulty = Difficulty;
        state.TopicTitle = TopicTitle;
        m_engine.LoadScreen(Screens.MainGame);
        TriviaController? found = null;
        foreach (var f in Until(() => (found = m_engine.FindObjectOfType<TriviaController>()) is { m_gameStarted: true }, "the game to start")) yield return f;
        var c = m_game = found!;
        foreach (var f in Frames(Settle)) yield return f;

        switch (Name)
        {
            case Options:
            case Combination:
            case Slots:
                foreach (var f in Bonus(c)) yield return f;
                break;
            case Fever:
                c.StartFeverMode();
                break;
            case GoldenFever:
                c.StartFeverMode();
                c.m_goldenFeverTimer = LongClock;
                c.GoldenFeverMode();
                break;
            case Pause:
                c.OnPause();
                break;
            case Review:
                foreach (var f in Reviewing(c)) yield return f;
                break;
        }
        foreach (var f in Frames(Settle)) yield return f;
    }

    IEnumerable<bool> Bonus(TriviaController c)
    {
        var format = Name switch
        {
            Options => TriviaController.GAMETYPE.OPTIONS,
            Combination => TriviaController.GAMETYPE.COMBI,
            _ => TriviaController.GAMETYPE.SLOTS,
        };
        if (!c.m_availableBonusGames.Contains(format))
            throw new InvalidOperationException($"The topic has no {Name} questions to measure.");
        // The rotation starts over at the chosen format, as the game enters the next bonus game.
        c.m_prevBonus = c.m_availableBonusGames.IndexOf(format) - 1;
        c.StartNextBonusGame();
        foreach (var f in Until(() => c.m_currentGameType == format && c.m_introTimer <= 0f, "the bonus intro to end")) yield return f;
    }

    IEnumerable<bool> Reviewing(TriviaController c)
    {
        // A few questions answered, so the review has records to show.
        Waiting = "answers to take";
        while (c.m_answersGiven.Count < 3)
        {
            var buttons = c.m_AnswerButtons;
            if (c.m_currentGameType == TriviaController.GAMETYPE.MAIN && buttons.Length > 0)
                m_engine.PressByKey(buttons[c.m_answersGiven.Count % buttons.Length].gameObject);
            yield return true;
        }
        // The clock runs out; the end screen counts up and the record goes to the server.
        c.m_TriviaTimer = 0.001f;
        foreach (var f in Until(() => c.m_gameEnded && c.m_endCanvas is { activeInHierarchy: true }, "the end of the game")) yield return f;
        var end = c.m_endCanvas!.GetComponent<EndCanvasScript>();
        foreach (var f in Until(() => end is not { m_active: true }, "the end screen's count")) yield return f;
        foreach (var f in Frames(Settle)) yield return f;
        // A record the server did not take is a popup the player closes before the review.
        c.CloseSaveGameError();
        c.CloseErrorGroup();
        c.OnShowReview();
    }
}
