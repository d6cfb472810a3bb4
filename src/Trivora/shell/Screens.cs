using Trivora.Game;
using Trivora.Platform;

namespace Trivora.Shell;

/// <summary>Every screen the game loads by name, registered with an engine in one place.</summary>
public static partial class Screens
{
    public const string Splash = "Splash";
    public const string Login = "Login";
    public const string TopicSelect = "TopicSelect";
    public const string MainGame = MainGameLayout.ScreenName;

    /// <summary>The screen the app opens on.</summary>
    public const string First = Splash;

    public static void RegisterAll(Engine engine)
    {
        MainGameLayout.Register(engine);
        RegisterSplash(engine);
        RegisterLogin(engine);
        RegisterTopicSelect(engine);
    }

    // Each screen's layout file registers it; a screen whose file is missing is left out.
    static partial void RegisterSplash(Engine engine);
    static partial void RegisterLogin(Engine engine);
    static partial void RegisterTopicSelect(Engine engine);
}
