namespace Trivora.Platform;

/// <summary>The developer log of the current engine. Lines are dropped when no engine runs.</summary>
public static class DevLog
{
    public static void Info(string message) => Engine.CurrentOrNull?.Services.Log.Write(LogLevel.Info, message);
    public static void Warning(string message) => Engine.CurrentOrNull?.Services.Log.Write(LogLevel.Warning, message);
    public static void Error(string message) => Engine.CurrentOrNull?.Services.Log.Write(LogLevel.Error, message);
}
