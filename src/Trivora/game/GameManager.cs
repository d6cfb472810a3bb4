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
    const float MutedDb = -80f;
    const float FullDb = 0f;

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

    public void MuteSFX() => SetSwitch(ref m_sfxOn, false, SfxVolume, SfxKey);
    public void UnMuteSFX() => SetSwitch(ref m_sfxOn, true, SfxVolume, SfxKey);
    public void MuteBGM() => SetSwitch(ref m_bgmOn, false, BgmVolume, BgmKey);
    public void UnMuteBGM() => SetSwitch(ref m_bgmOn, true, BgmVolume, BgmKey);

    void SetSwitch(ref bool flag, bool on, string parameter, string key)
    {
        flag = on;
        m_audioMixer?.SetFloat(parameter, on ? FullDb : MutedDb);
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
