using Trivora.Platform;

namespace Trivora.Tests.Widgets;

/// <summary>Objects with widgets on them, and an engine with just a log, for widget tests.</summary>
internal static class WidgetKit
{
    public static T Add<T>(this GameObject go) where T : Component, new()
    {
        var c = new T();
        c.Attach(go);
        go.m_components.Add(c);
        return c;
    }

    public static T On<T>(string name = "Widget") where T : Component, new() => new GameObject(name).Add<T>();

    public static (Engine engine, List<(LogLevel level, string line)> log) Engine()
    {
        var log = new ListLog();
        var engine = new Engine(new PlatformServices
        {
            Log = log,
            Settings = new GameSettings(),
            Preferences = null!,
            Files = null!,
            Assets = null!,
            Http = null!,
            Pictures = null!,
            Audio = null!,
            Random = null!,
            Clock = null!,
            Urls = null!,
            Accounts = null!,
            Apple = null!,
        });
        engine.MakeCurrent();
        return (engine, log.lines);
    }

    sealed class ListLog : ILog
    {
        public readonly List<(LogLevel, string)> lines = new();
        public void Write(LogLevel level, string message) => lines.Add((level, message));
    }

    /// <summary>A measurer with round numbers: every character as wide as the size (bold 1.5×), lines one size apart.</summary>
    public sealed class SquareMeasurer : ITextMeasurer
    {
        public int calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
        {
            calls++;
            return text.Length * size * (bold ? 1.5f : 1f);
        }

        public float LineHeight(float size) => size;
    }
}

internal static class CopyKit
{
    static readonly System.Reflection.MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>A field-by-field copy followed by the copy hook, as Instantiate makes one.</summary>
    public static T Copy<T>(T original) where T : Component
    {
        var copy = (T)s_memberwiseClone.Invoke(original, null)!;
        copy.OnInstantiated(original);
        return copy;
    }
}
