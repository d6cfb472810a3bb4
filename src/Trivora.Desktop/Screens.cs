using Trivora.Desktop.Demo;
using Trivora.Platform;

namespace Trivora.Desktop;

/// <summary>The screens this build can show, and the one it opens with.</summary>
public static class Screens
{
    /// <summary>The first screen: the game's splash. The demo and gallery open only by name (--screen).</summary>
    public static string First => Trivora.Shell.Screens.First;

    public static void RegisterAll(Engine engine)
    {
        Trivora.Shell.Screens.RegisterAll(engine);
        DemoScreen.Register(engine);
        GalleryScreen.Register(engine);
    }
}
