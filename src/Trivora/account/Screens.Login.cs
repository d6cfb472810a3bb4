using Trivora.Account;
using Trivora.Platform;

namespace Trivora.Shell;

public static partial class Screens
{
    static partial void RegisterLogin(Engine engine) => LoginLayout.Register(engine);
}
