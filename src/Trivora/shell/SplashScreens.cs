using Trivora.Platform;

namespace Trivora.Shell;

public static partial class Screens
{
    static partial void RegisterSplash(Engine engine) => SplashLayout.Register(engine);
}
