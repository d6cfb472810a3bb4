using Trivora.Platform;

namespace Trivora.Game;

/// <summary>
/// What one screen hands the next about the game to play, the two audio switches, and the draw of
/// each main question's level from the difficulty setting.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public const string SfxKey = "SFX";
    public const string BgmKey = "BGM";
    public const string SfxVolume = "sfxVolume";
    public const string BgmVolume = "bgmVolume";
    /// <summary>The volumes the switches turn on to, in whole decibels (0 unless the player set one).</summary>
    public const string SfxLevelKey = "SFXLevel";
    public const string BgmLevelKey = "BGMLevel";
    /// <summary>The quietest volume a slider sets; off is the switch's.</summary>
    public const int MinLevelDb = -40;
    public const int MaxLevelDb = 0;
    const float MutedDb = -80f;

    int m_currentTopic;
    int m_currentDifficulty;
    bool m_isChallengeMode;
    bool m_isChallengeReply;
    bool m_sfxOn = true;
    bool m_bgmOn = true;
    int m_challengeReplyScore;
    int m_challengeID;
    string m_topicTitle = "";
    public IAudioMixer? m_audioMixer;

    /// <summary>Row = difficulty setting 0 to 4; columns = chance of level 0, 1 and 2.</summary>
    readonly float[,] m_difficulty =
    {
        { 0.7f, 0.3f, 0.0f },
        { 0.6f, 0.4f, 0.0f },
        { 0.5f, 0.3f, 0.2f },
        { 0.4f, 0.2f, 0.4f },
        { 0.1f, 0.3f, 0.6f },
    };

    public int CurrentTopic { get => m_currentTopic; set => m_currentTopic = value; }
    public int CurrentDifficulty { get => m_currentDifficulty; set => m_currentDifficulty = value; }
    public bool IsChallengeMode { get => m_isChallengeMode; set => m_isChallengeMode = value; }
    public bool IsChallengeReply { get => m_isChallengeReply; set => m_isChallengeReply = value; }
    public bool SFX { get => m_sfxOn; set => m_sfxOn = value; }
    public bool BGM { get => m_bgmOn; set => m_bgmOn = value; }
    public int ChallengeReplyScore { get => m_challengeReplyScore; set => m_challengeReplyScore = value; }
    public int ChallengeID { get => m_challengeID; set => m_challengeID = value; }
    public string TopicTitle { get => m_topicTitle; set => m_topicTitle = value; }

    IPreferences Prefs => engine.Services.Preferences;

    public override void Awake()
    {
        m_audioMixer = engine.Services.Audio.LoadMixer("AudioMixer");
        if (m_audioMixer is null) DevLog.Warning("Audio mixer \"AudioMixer\" not found; volumes stay as they are");
    }

    // The first frame after creation applies what the player stored.
    public override void Start() => SetAudioSettings();

    /// <summary>Draws a question level 0, 1 or 2 for the current difficulty setting; ties go to the lower level.</summary>
    public int GetRandomDifficulty()
    {
        var r = m_currentDifficulty;
        if ((uint)r > 4)
        {
            // Only the star rows 0 to 4 exist; a stray setting plays as the nearest one.
            DevLog.Warning("Difficulty setting " + r + " has no row; using " + Math.Clamp(r, 0, 4));
            r = Math.Clamp(r, 0, 4);
        }
        var p0 = m_difficulty[r, 0];
        var p1 = m_difficulty[r, 1];
        var v = engine.Services.Random.Value();
        int level;
        if (v >= 0f && v <= p0) level = 0;
        else if (v > p0 && v <= p0 + p1) level = 1;
        else level = 2;
        DevLog.Info("Random Difficulty Val: " + QuestionBank.CellText.Float(v) + " LeveL: " + level);
        return level;
    }

    public void SetAudioSettings()
    {
        if (Prefs.GetInt(SfxKey, 1) == 0) MuteSFX();
        if (Prefs.GetInt(BgmKey, 1) == 0) MuteBGM();
    }

    public void MuteSFX() => SetSwitch(ref m_sfxOn, false, SfxVolume, SfxKey, SfxLevelKey);
    public void UnMuteSFX() => SetSwitch(ref m_sfxOn, true, SfxVolume, SfxKey, SfxLevelKey);
    public void MuteBGM() => SetSwitch(ref m_bgmOn, false, BgmVolume, BgmKey, BgmLevelKey);
    public void UnMuteBGM() => SetSwitch(ref m_bgmOn, true, BgmVolume, BgmKey, BgmLevelKey);

    /// <summary>The effects' volume in decibels, from <see cref="MinLevelDb"/> to 0, whether they are on or off.</summary>
    public int SfxLevel => Level(SfxLevelKey);
    /// <summary>The music's volume in decibels.</summary>
    public int BgmLevel => Level(BgmLevelKey);

    /// <summary>Sets and stores the effects' volume; moving it turns the effects on.</summary>
    public void SetSfxLevel(int decibels)
    {
        Prefs.SetInt(SfxLevelKey, Math.Clamp(decibels, MinLevelDb, MaxLevelDb));
        UnMuteSFX();
    }

    /// <summary>Sets and stores the music's volume; moving it turns the music on.</summary>
    public void SetBgmLevel(int decibels)
    {
        Prefs.SetInt(BgmLevelKey, Math.Clamp(decibels, MinLevelDb, MaxLevelDb));
        UnMuteBGM();
    }

    int Level(string key) => Math.Clamp(Prefs.GetInt(key, MaxLevelDb), MinLevelDb, MaxLevelDb);

    // On is the player's volume (full, 0 dB, until they set another), off is silence.
    void SetSwitch(ref bool flag, bool on, string parameter, string key, string levelKey)
    {
        flag = on;
        m_audioMixer?.SetFloat(parameter, on ? Level(levelKey) : MutedDb);
        Prefs.SetInt(key, on ? 1 : 0);
    }

    /// <summary>Reads both switches (only a stored 1 is on) and applies music, then effects.</summary>
    public void LoadUserPreferences()
    {
        var bgm = Prefs.GetInt(BgmKey, 1) == 1;
        var sfx = Prefs.GetInt(SfxKey, 1) == 1;
        if (bgm) UnMuteBGM(); else MuteBGM();
        if (sfx) UnMuteSFX(); else MuteSFX();
    }
}
