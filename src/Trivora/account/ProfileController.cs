using System.Globalization;
using System.Numerics;
using Trivora.Online;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Account;

/// <summary>
/// The profile panel: the player's name, course and picture, best topic and score, three
/// statistics against all players with their wheels, and the nine achievements with their
/// decorations. Each time its screen loads it fetches the profile once and unlocks what the
/// totals have earned.
/// </summary>
public sealed class ProfileController : Behaviour
{
    public enum Achievements
    {
        GameCount1, GameCount2, GameCount3, Streak5, Streak10, Leaderboard, OnceKing, CurrentKing,
        Winner, Challenge5, Challenge10, Challenge15, Challenge30, Everything,
    }

    public const string ProfileInTrigger = "ProfileIn";
    public const string ProfileOutTrigger = "ProfileOut";
    public const string NoTopicText = "None";
    public const string NoScoreText = "--";
    public const string TopicUnavailableText = "Topic Unavailable";
    public const string ComparePrefix = "Better than ";
    public const string CompareSuffix = "% of players";

    public GameObject? m_profileObject;
    public Button? m_openButton;
    /// <summary>Covers the screen behind the panel, the open button included, while the panel is up or on its way.</summary>
    public GameObject? m_profileShield;
    public Button? m_closeButton;
    public GameObject? m_courseWindow;
    public Button? m_courseButton;
    public Button? m_courseConfirm;
    public Button? m_courseCancel;
    public InputField? m_courseField;
    /// <summary>In the course window: why a course was not taken; hidden until then.</summary>
    public Text? m_courseMessage;
    public Text? m_username;
    public Text? m_course;
    public Text? m_topTopic;
    public Text? m_topScore;
    public Text? m_challengeratio;
    public Text? m_challengeCompare;
    public Text? m_averageScore;
    public Text? m_scoreCompare;
    public Text? m_totalGames;
    public Text? m_gamesCompare;
    public Image? m_challengeWheel;
    public Image? m_averageWheel;
    public Image? m_gamesWheel;
    public Image? m_playerTrim;
    public Image? m_playerFlair;
    public Image? m_playerAvatar;
    public List<Sprite> m_achievementIconList = new();
    public List<Sprite> m_achievementTrimList = new();
    public List<Sprite> m_achievementFlairList = new();
    public List<Button> m_achievementButtons = new();
    public Button? m_equipButton;
    public int currentOpenAchievement;
    public GameObject? m_achievementWindow;

    static PlayerProfile Profile => PlayerProfile.Instance!;

    public override void Start()
    {
        foreach (var button in m_achievementButtons) button.onClick.AddListener(OpenAchievement);
        m_openButton?.onClick.AddListener(OpenProfile);
        m_closeButton?.onClick.AddListener(CloseProfile);
        m_equipButton?.onClick.AddListener(EquipCurrent);
        m_courseButton?.onClick.AddListener(OpenCourseWindow);
        m_courseCancel?.onClick.AddListener(CloseCourseWindow);
        m_courseConfirm?.onClick.AddListener(UpdatePlayerCourse);

        var profile = Profile;
        if (profile.playerPicture is { } picture && !profile.isAppleLogin && m_playerAvatar is not null)
            m_playerAvatar.sprite = Sprite.Create(picture, new Rect(0f, 0f, picture.Width, picture.Height), Vector2.Zero);

        engine.RunTask(this, GetPlayerProfile);

        if (!LoginController.IsMember(profile.playerID, engine.Services.Settings)) m_courseButton?.gameObject.SetActive(false);
    }

    public async Task GetPlayerProfile()
    {
        var profile = Profile;
        var answer = await engine.Server.RetrieveProfileAsync(profile.playerID);
        switch (answer.Kind)
        {
            case ProfileKind.Failed:
                DevLog.Warning("Retrieve Profile error:" + answer.Error);
                return;
            case ProfileKind.None:
                return;
        }
        DevLog.Info("Success: " + answer.Text);
        if (!Apply(answer, profile, out var reason))
            DevLog.Warning("Retrieve Profile error: malformed answer, " + reason);
    }

    // Applies the answer field by field in the order the panel shows them; the first missing or
    // unreadable field stops it, and what came before stays.
    bool Apply(ProfileAnswer answer, PlayerProfile profile, out string reason)
    {
        reason = "";
        var f = answer.Fields;
        var p = answer.Profile;
        string Field(int i) => i < f.Count ? f[i] : throw new FormatException($"field {i} is missing ({f.Count} fields)");
        int Int(int i, int value) => answer.IsReadable(i) ? value : throw new FormatException($"field {i} is not an integer: \"{Field(i)}\"");
        try
        {
            SetText(m_username, Field(0));
            SetText(m_course, Field(1));
            profile.playerTrim = Decoration(2, Int(2, p.Trim), m_achievementTrimList, "trim");
            profile.playerFlair = Decoration(3, Int(3, p.Flair), m_achievementFlairList, "flair");
            profile.playerUsername = m_username?.text ?? f[0];
            profile.playerCourse = m_course?.text ?? f[1];
            profile.SetInitialAchievements(Field(4));
            if (Field(5) == "")
            {
                SetText(m_topTopic, NoTopicText);
                SetText(m_topScore, NoScoreText);
            }
            else
            {
                var topic = Int(5, p.BestTopic ?? 0);
                SetText(m_topScore, Field(6));
                SetText(m_topTopic, TopicUnavailableText);
                UpdateTopicText(topic);
            }
            SetText(m_challengeratio, Field(7) + "/" + Field(8));
            profile.playerWins = Int(7, p.ChallengesWon);
            SetText(m_challengeCompare, ComparePrefix + Field(9) + CompareSuffix);
            SetText(m_averageScore, Field(10));
            SetText(m_scoreCompare, ComparePrefix + Field(11) + CompareSuffix);
            SetText(m_totalGames, Field(12));
            profile.playerGames = Int(12, p.GamesPlayed);
            SetText(m_gamesCompare, ComparePrefix + Field(13) + CompareSuffix);
            var challengePct = Int(9, p.ChallengePercentile);
            var averagePct = Int(11, p.AveragePercentile);
            var gamesPct = Int(13, p.GamesPercentile);
            if (m_challengeWheel is not null) m_challengeWheel.fillAmount = challengePct / 100f;
            if (m_averageWheel is not null) m_averageWheel.fillAmount = averagePct / 100f;
            if (m_gamesWheel is not null) m_gamesWheel.fillAmount = gamesPct / 100f;
        }
        catch (FormatException e)
        {
            reason = e.Message;
            return false;
        }
        var summary = CheckPlayerAchievements();
        DevLog.Info("Achievments: " + f[4]);
        SetAchievements(summary);
        SetPlayerTrimFlair();
        return true;
    }

    // A decoration number the pictures do not have is a malformed answer: the panel stops there, and
    // the number is never taken over, so no later trim and flair upload can send it back.
    static int Decoration(int field, int index, List<Sprite> pictures, string what) =>
        (uint)index < (uint)pictures.Count ? index
            : throw new FormatException($"field {field} names no {what} picture: {index} ({pictures.Count} {what}s)");

    // Everything the panel shows comes from the server or was typed by the player: plain text.
    static void SetText(Text? widget, string value) => widget?.ShowPlain(value);

    /// <summary>Shows the name of the topic with that number; a number without a row leaves the text as it is.</summary>
    public void UpdateTopicText(int id)
    {
        List<CsvRow> rows;
        try
        {
            rows = CSVReader.Read("topics", engine.Services.Files, engine.Services.Assets);
        }
        catch (Exception e)
        {
            DevLog.Warning("Topics table unreadable: " + e.Message);
            return;
        }
        foreach (var row in rows)
        {
            if (row.TryGetValue("ID", out var cell) && cell.TryGetInt(out var rowId) && rowId == id + 1
                && row.TryGetValue("Name", out var name))
                SetText(m_topTopic, name.ToText());
        }
    }

    /// <summary>Unlocks what the player's totals have earned, uploads the levels and returns the nine-digit summary.</summary>
    public string CheckPlayerAchievements()
    {
        var p = Profile;
        int Level(string key) => p.CheckAchievement(key);
        void Set(string key, int level) => p.playerAchievements![key] = level;
        // Make sure the map exists before writing to it.
        Level(AchievementString.Games);

        var games = p.playerGames;
        if (games is >= 1 and <= 14 && Level(AchievementString.Games) == 0) Set(AchievementString.Games, 1);
        else if (games is >= 15 and <= 49 && Level(AchievementString.Games) != 2) Set(AchievementString.Games, 2);
        else if (games >= 50 && Level(AchievementString.Games) != 3) Set(AchievementString.Games, 3);

        if (p.playerStreaks >= 5 && Level(AchievementString.Streak5) == 0) Set(AchievementString.Streak5, 1);
        if (p.playerStreaks >= 10 && Level(AchievementString.Streak10) == 0) Set(AchievementString.Streak10, 1);

        if (p.playerOnLeaderboard && Level(AchievementString.Leaderboard) == 0) Set(AchievementString.Leaderboard, 1);
        if (p.playerHasBeenFirst && Level(AchievementString.OnceFirst) == 0) Set(AchievementString.OnceFirst, 1);
        if (p.playerIsNowFirst && Level(AchievementString.NowFirst) == 0) Set(AchievementString.NowFirst, 1);
        if (p.playerHasFirstChallenged && Level(AchievementString.FirstChallenge) == 0) Set(AchievementString.FirstChallenge, 1);

        var wins = p.playerWins;
        if (wins is >= 5 and <= 14 && Level(AchievementString.Challenges) == 0) Set(AchievementString.Challenges, 1);
        else if (wins is >= 15 and <= 29 && Level(AchievementString.Challenges) != 2) Set(AchievementString.Challenges, 2);
        else if (wins >= 30 && Level(AchievementString.Challenges) != 3) Set(AchievementString.Challenges, 3);

        var eight = string.Concat(AchievementString.Keys.Take(8).Select(k => Level(k).ToString(CultureInfo.InvariantCulture)));
        if (eight == "11111111") Set(AchievementString.Achievements, 1);

        p.UpdateAllAchievements();
        return eight + Level(AchievementString.Achievements).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Gives each reached achievement's button its icon; any other character keeps the locked look.</summary>
    public void SetAchievements(string summary)
    {
        for (var p = 0; p < summary.Length; p++)
        {
            var icon = (p, summary[p]) switch
            {
                (0, >= '1' and <= '3') => summary[p] - '0',
                ( >= 1 and <= 6, '1') => p + 3,
                (7, >= '1' and <= '3') => 9 + (summary[p] - '0'),
                (8, '1') => 13,
                _ => -1,
            };
            if (icon < 0 || p >= m_achievementButtons.Count || icon >= m_achievementIconList.Count) continue;
            if (m_achievementButtons[p].targetGraphic is { } image) image.sprite = m_achievementIconList[icon];
        }
    }

    public void SetPlayerTrimFlair()
    {
        var p = Profile;
        Show(m_playerTrim, m_achievementTrimList, p.playerTrim, "trim");
        Show(m_playerFlair, m_achievementFlairList, p.playerFlair, "flair");
    }

    // A decoration number the pictures do not have (from a malformed answer) shows nothing new.
    static void Show(Image? image, List<Sprite> pictures, int index, string what)
    {
        if (image is null) return;
        if ((uint)index >= (uint)pictures.Count)
        {
            DevLog.Warning("No " + what + " picture " + index + "; the " + what + " stays as it is");
            return;
        }
        image.sprite = pictures[index];
    }

    // n, key, level (-1: any level but 0), title, text, icon, trim, flair, equip.
    static readonly (int n, int level, string title, string text, int icon, int trim, int flair, bool equip)[] s_rows =
    [
        (1, 0, "FRESHIE", "Play your first game", 1, 1, 0, false),
        (1, 1, "FRESHIE", "Played your first game!\n\nNext Tier: Play 15 Games", 1, 1, 0, true),
        (1, 2, "SOPHOMORE", "Played 15 games!\n\nNext Tier: Play 50 games", 2, 2, 0, true),
        (1, 3, "SENIOR", "Played 50 games!\n\nYou're still here?!", 3, 3, 0, true),
        (2, 0, "HOT STREAK", "Score 5 correct answers in a row.", 4, 4, 0, false),
        (2, -1, "HOT STREAK", "Hot diggity! You scored 5 correct answers in a row!", 4, 4, 0, true),
        (3, 0, "HOT DAMN!", "Score 10 correct answers in a row.", 5, 5, 0, false),
        (3, -1, "HOT DAMN!", "Scored 10 correct answers in a row!\n\nSomeone get the fire hose!", 5, 5, 0, true),
        (4, 0, "WITNESS ME!", "Achieve a place on the leaderboard.", 6, 0, 1, false),
        (4, -1, "WITNESS ME!", "Achieved a place on the leaderboard!", 6, 0, 1, true),
        (5, 0, "LEGENDS NEVER DIE", "Achieve first place in the leaderboard at least once.", 7, 0, 2, false),
        (5, -1, "LEGENDS NEVER DIE", "Testament to the fact that you are, or were once, the first in a leaderboard.", 7, 0, 2, true),
        (6, 0, "BOW TO NO ONE", "Be at the top of the leaderboard in any topic.", 8, 0, 3, false),
        (6, -1, "BOW TO NO ONE", "You are, at present, the very first in a leaderboard!", 8, 0, 3, true),
        (7, 0, "FIGHT CLUB", "Initiate your first challenge.", 9, 0, 4, false),
        (7, -1, "FIGHT CLUB", "Initiated your first challenge!\n\nWelcome to the club. Now don\u2019t talk about it.", 9, 0, 4, true),
        (8, 0, "FEATHERWEIGHT", "Win 5 Challenge games.", 10, 0, 4, false),
        (8, 1, "FEATHERWEIGHT", "Won 5 Challenge games!\n\nNext Tier: Win 15 Challenge games", 10, 0, 5, true),
        (8, 2, "WELTERWEIGHT", "Won 15 Challenge games!\n\nNext Tier: Play 30 Challenge games", 11, 0, 6, true),
        (8, 3, "HEAVYWEIGHT", "Won 30 Challenge games!", 12, 0, 7, true),
        (9, 0, "OVERACHIEVER", "Achieve every other achievement.", 13, 6, 0, false),
        (9, -1, "OVERACHIEVER", "You achieved every achievement!\n\nNow will you please stop making the rest of us look bad?", 13, 6, 0, true),
    ];

    // The value each detail window carries: the achievement, at its tier for the tiered ones.
    static Achievements ValueOf(int n, int level) => n switch
    {
        1 => (Achievements)Math.Clamp(level - 1, 0, 2),
        8 => (Achievements)(9 + Math.Clamp(level - 1, 0, 3)),
        9 => Achievements.Everything,
        _ => (Achievements)(n + 1),
    };

    public void OpenAchievement()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        var name = selected?.name ?? "";
        if (name.Length == 0 || name[^1] is < '1' or > '9') return;
        var n = name[^1] - '0';
        currentOpenAchievement = n - 1;
        var level = Profile.CheckAchievement(AchievementString.Keys[n - 1]);
        foreach (var row in s_rows)
        {
            if (row.n != n || !(row.level == level || (row.level == -1 && level != 0))) continue;
            var popup = m_achievementWindow?.GetComponent<AchievementPopup>();
            popup?.ShowAchievement(row.title, row.text, ValueOf(n, level), At(m_achievementIconList, row.icon),
                At(m_achievementTrimList, row.trim), At(m_achievementFlairList, row.flair), row.equip);
            return;
        }
    }

    static Sprite? At(List<Sprite> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;

    public void EquipCurrent()
    {
        var p = Profile;
        switch (currentOpenAchievement)
        {
            case 0: EquipTrim(p.CheckAchievement(AchievementString.Games)); break;
            case 1: EquipTrim(4); break;
            case 2: EquipTrim(5); break;
            case 3: EquipFlair(1); break;
            case 4: EquipFlair(2); break;
            case 5: EquipFlair(3); break;
            case 6: EquipFlair(4); break;
            case 7: EquipFlair(p.CheckAchievement(AchievementString.Challenges) + 4); break;
            case 8: EquipTrim(6); break;
        }
        p.UpdateTrimFlair();
    }

    // Only a decoration that has a picture is worn (and so ever uploaded).
    void EquipTrim(int t)
    {
        Show(m_playerTrim, m_achievementTrimList, t, "trim");
        if ((uint)t < (uint)m_achievementTrimList.Count) Profile.playerTrim = t;
    }

    void EquipFlair(int f)
    {
        Show(m_playerFlair, m_achievementFlairList, f, "flair");
        if ((uint)f < (uint)m_achievementFlairList.Count) Profile.playerFlair = f;
    }

    public void OpenProfile()
    {
        // A second tap on the open button while the panel slides up would restart the slide.
        m_profileShield?.SetActive(true);
        GetComponent<Animator>()?.SetTrigger(ProfileInTrigger);
    }

    /// <summary>The end of "ProfileOut": the panel rests below the screen and the screen takes taps again.</summary>
    public void OnProfileDown() => m_profileShield?.SetActive(false);

    public void CloseProfile() => GetComponent<Animator>()?.SetTrigger(ProfileOutTrigger);

    public void OpenCourseWindow()
    {
        m_courseMessage?.gameObject.SetActive(false);
        m_courseWindow?.SetActive(true);
    }

    public void CloseCourseWindow() => m_courseWindow?.SetActive(false);

    public void UpdatePlayerCourse()
    {
        var course = m_courseField?.text ?? "";
        if (!NameRules.IsAllowed(course))
        {
            // The server would refuse it and the panel would show a course nobody has: say why
            // here, keep the window and the typed text for correcting, and send nothing.
            m_courseMessage?.ShowPlain(NameRules.NotAllowedText);
            m_courseMessage?.gameObject.SetActive(true);
            return;
        }
        Profile.UpdateCourse(course);
        SetText(m_course, course);
        if (m_courseField is not null) m_courseField.text = "";
        CloseCourseWindow();
    }
}

/// <summary>The achievement detail window: title, text, icon with its decorations, and equip for a reached one.</summary>
public sealed class AchievementPopup : Behaviour
{
    public const string EquipEvent = "ACHIEVEMENTEQUIP";
    public const float CloseOffsetWithEquip = -150f;

    public Button? m_closeButton;
    public Button? m_equipButton;
    public Text? m_title;
    public Text? m_fluff;
    public Image? m_achievementIcon;
    public Image? m_achievementTrim;
    public Image? m_achievementFlair;
    public ProfileController.Achievements m_achievement;
    bool m_wired;

    public override void OnEnable() => Wire();

    public override void Start() => Wire();

    void Wire()
    {
        if (m_wired || m_closeButton is null) return;
        m_wired = true;
        m_closeButton.onClick.AddListener(Close);
        m_equipButton?.onClick.AddListener(Equip);
    }

    public void ShowAchievement(string title, string fluff, ProfileController.Achievements achieve, Sprite? icon, Sprite? trim, Sprite? flair, bool equip)
    {
        gameObject.SetActive(true);
        Wire();
        if (m_title is not null) m_title.text = title;
        if (m_fluff is not null) m_fluff.text = fluff;
        if (m_achievementIcon is not null) m_achievementIcon.sprite = icon;
        if (m_achievementTrim is not null) m_achievementTrim.sprite = trim;
        if (m_achievementFlair is not null) m_achievementFlair.sprite = flair;
        m_achievement = achieve;
        m_equipButton?.gameObject.SetActive(equip);
        if (m_closeButton is not null)
        {
            var t = m_closeButton.gameObject.transform;
            t.anchoredPosition = new Vector2(equip ? CloseOffsetWithEquip : 0f, t.anchoredPosition.Y);
        }
    }

    public void Close() => gameObject.SetActive(false);

    public void Equip()
    {
        gameObject.SetActive(false);
        Messenger.Broadcast(EquipEvent, m_achievement);
    }
}
