using Trivora.Desktop.Demo;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>The screens this build can show, and the one it opens with.</summary>
public static class Screens
{
    /// <summary>The first screen (the game's "Splash" once it exists).</summary>
    public static string First { get; } = DemoScreen.Name;

    public static void RegisterAll(Engine engine)
    {
        DemoScreen.Register(engine);
        GalleryScreen.Register(engine);
        Trivora.Shell.Screens.RegisterAll(engine);
    }
}
