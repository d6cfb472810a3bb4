using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The sound objects the screen layouts place: the sound-effect player every screen carries, and
/// the music of the sign-in, topic and game screens.
/// </summary>
public static class AudioLayout
{
    public const string SfxObjectName = "SFXController";
    public const string LoginMusicObjectName = TopicSelectBGM.LoginMusicName;
    public const string TopicMusicObjectName = "TopicBGM";
    public const string GameMusicObjectName = "GameBGM";
    public const string MenuMusicObjectName = "MenuBGM";
    public const string AudioChangeObjectName = "AudioChange";

    // The music loops the platform's audio provides.
    public const string LoginMusicClip = "MusicSignIn";
    public const string TopicMusicClip = "MusicTopics";
    public const string GameMusicClip = "MusicGame";

    /// <summary>Every sound name the game publishes, in the order the player's table lists them.</summary>
    public static readonly string[] SoundNames =
    [
        "ButtonClick", "Correct", "Wrong", "CorrectConfirm", "SlotPickup", "SlotDrop",
        "BonusStart", "BonusEnd", "FeverStart", "ChallengeAlert", "ChallengeWin", "ChallengeLoss",
    ];

    /// <summary>The screen's sound-effect player, on a child "SFXController" of <paramref name="parent"/>.</summary>
    public static SFXController AddSfx(GameObject parent)
    {
        var go = new GameObject(SfxObjectName, parent);
        var source = go.AddComponent<AudioSource>();
        source.group = AudioGroup.Effects;
        var sfx = go.AddComponent<SFXController>();
        var audio = go.engine.Services.Audio;
        var clips = new IAudioClip?[SoundNames.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = audio.LoadClip(SoundNames[i]);
            if (clips[i] is null) DevLog.Warning("Sound \"" + SoundNames[i] + "\" is missing; it will not play");
        }
        sfx.m_sfxLibrary = clips;
        sfx.m_sfxNames = new List<string>(SoundNames);
        return sfx;
    }

    /// <summary>A looping music source in the music group; it starts with its screen unless told otherwise.</summary>
    public static AudioSource AddMusic(GameObject? parent, string objectName, string clipName, bool playOnStart = true)
    {
        var go = new GameObject(objectName, parent);
        var source = go.AddComponent<AudioSource>();
        source.group = AudioGroup.Music;
        source.loop = true;
        source.playOnStart = playOnStart;
        source.clip = go.engine.Services.Audio.LoadClip(clipName);
        if (source.clip is null) DevLog.Warning("Music \"" + clipName + "\" is missing; " + objectName + " stays silent");
        return source;
    }

    /// <summary>
    /// The sign-in music: a root object "LoginBGM" that outlives screen changes until the topic
    /// screen the player leaves ends it. One already playing (the sign-in screen shown again
    /// before reaching the topics) is kept rather than doubled.
    /// </summary>
    public static AudioSource AddLoginMusic(Engine engine)
    {
        foreach (var root in engine.Roots)
        {
            if (root.name == LoginMusicObjectName && root.keptAlive && !root.destroyed
                && root.GetComponent<AudioSource>() is { } playing)
                return playing;
        }
        var source = AddMusic(null, LoginMusicObjectName, LoginMusicClip);
        source.gameObject.AddComponent<DontDestroy>();
        return source;
    }

    /// <summary>The topic screen's own music, silent while the sign-in music carries on.</summary>
    public static AudioSource AddTopicMusic(GameObject parent)
    {
        var source = AddMusic(parent, TopicMusicObjectName, TopicMusicClip);
        source.gameObject.AddComponent<TopicSelectBGM>();
        return source;
    }

    /// <summary>The game music and the menu music it fades into when the game ends.</summary>
    public static AudioChangeComponent AddGameMusic(GameObject parent)
    {
        var holder = new GameObject(AudioChangeObjectName, parent);
        var game = AddMusic(holder, GameMusicObjectName, GameMusicClip);
        var menu = AddMusic(holder, MenuMusicObjectName, TopicMusicClip, playOnStart: false);
        var change = holder.AddComponent<AudioChangeComponent>();
        change.gamebgmSource = game;
        change.menubgmSource = menu;
        return change;
    }

    /// <summary>
    /// Gives every button under <paramref name="root"/>, hidden ones and templates included, the
    /// click sound, except the buttons in <paramref name="ownSound"/>, whose press makes a sound of
    /// its own, and buttons that already have one. Screen layouts call it once they are built, so a
    /// button added later to a layout is not left silent.
    /// </summary>
    public static void ClickSounds(GameObject root, IEnumerable<Button?> ownSound)
    {
        var quiet = new HashSet<Button>(ReferenceEqualityComparer.Instance);
        foreach (var button in ownSound)
            if (button is not null) quiet.Add(button);
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons)
            if (!quiet.Contains(button) && button.GetComponent<ButtonSFXScript>() is null) ClickSound(button);
    }

    /// <summary>Gives a button the click sound (or another sound name).</summary>
    public static ButtonSFXScript ClickSound(Button button, string sound = ButtonSFXScript.DefaultSound)
    {
        var script = button.gameObject.GetComponent<ButtonSFXScript>() ?? button.gameObject.AddComponent<ButtonSFXScript>();
        script.m_sfx = sound;
        return script;
    }
}
