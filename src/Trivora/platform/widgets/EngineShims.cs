namespace Trivora.Platform;

// Stand-ins for engine calls the widgets use while the engine's own are not in yet. An instance
// method of the same name takes precedence over these, so they fall away when it lands.
internal static class EngineShims
{
    public static void SetActive(this GameObject gameObject, bool value) =>
        DevLog.Warning($"{gameObject.path}: SetActive({value}) is not available yet");
}
