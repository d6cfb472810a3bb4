using Trivora.Account;
using Trivora.Game;
using Trivora.Platform;
using Trivora.Topics;

namespace Trivora.Shell;

/// <summary>
/// Every screen the game loads by name: the names themselves, written nowhere else, and their
/// registration with an engine. Each layout is called directly, so a screen whose layout is
/// missing stops the build instead of quietly dropping out of the game.
/// </summary>
public static class Screens
{
    public const string Splash = "Splash";
    public const string Login = "Login";
    public const string TopicSelect = "TopicSelect";
    public const string MainGame = "MainGame";

    /// <summary>The screen the app opens on.</summary>
    public const string First = Splash;

    public static void RegisterAll(Engine engine)
    {
        MainGameLayout.Register(engine);
        SplashLayout.Register(engine);
        LoginLayout.Register(engine);
        TopicSelectLayout.Register(engine);
    }
}
