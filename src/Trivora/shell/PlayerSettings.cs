using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>
/// The player's settings for how the game reads and moves: the text size and reduced motion, kept
/// in the preferences and applied to the engine, whose text and animation widgets do the rest.
/// (The two volumes live with the sound switches in the shared game state.) One per engine; the
/// first ask applies what is stored, so a new start looks as the player left it.
/// </summary>
public sealed class PlayerSettings
{
    public const string TextSizeKey = "TextSize";
    public const string ReducedMotionKey = "ReducedMotion";
    public const int DefaultTextSize = 100;

    /// <summary>The text sizes on offer, in percent.</summary>
    public static readonly int[] TextSizes = [100, 115, 130];

    readonly Engine m_engine;

    PlayerSettings(Engine engine) => m_engine = engine;

    /// <summary>The settings of the engine, applied to it the first time they are asked for.</summary>
    public static PlayerSettings For(Engine engine) => engine.GetSingletonState(typeof(PlayerSettings), () =>
    {
        var settings = new PlayerSettings(engine);
        settings.Apply();
        return settings;
    });

    IPreferences Prefs => m_engine.Services.Preferences;

    /// <summary>The text size in percent, one of <see cref="TextSizes"/>; anything else stored reads as 100.</summary>
    public int TextSize
    {
        get
        {
            var stored = Prefs.GetInt(TextSizeKey, DefaultTextSize);
            return Array.IndexOf(TextSizes, stored) >= 0 ? stored : DefaultTextSize;
        }
        set
        {
            if (Array.IndexOf(TextSizes, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "not a text size on offer");
            Prefs.SetInt(TextSizeKey, value);
            Apply();
        }
    }

    /// <summary>Whether the player chose reduced motion on or off; until then the system's setting counts.</summary>
    public bool ReducedMotionChosen => Prefs.HasKey(ReducedMotionKey);

    /// <summary>Reduced motion: the player's choice, else the system's setting, else off.</summary>
    public bool ReducedMotion
    {
        get => ReducedMotionChosen ? Prefs.GetInt(ReducedMotionKey, 0) == 1 : m_engine.Services.Display.ReducedMotion ?? false;
        set
        {
            Prefs.SetInt(ReducedMotionKey, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>Puts the stored settings into the engine.</summary>
    public void Apply()
    {
        m_engine.TextScale = TextSize / 100f;
        m_engine.ReducedMotion = ReducedMotion;
    }
}
