namespace Trivora.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trivora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Every file below the folder, as paths relative to it with '/' separators, sorted.</summary>
    public string[] Files() =>
        [.. Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps the lines written to it.</summary>
internal sealed class ListLog : Trivora.Platform.ILog
{
    public List<(Trivora.Platform.LogLevel Level, string Message)> Lines { get; } = [];

    public void Write(Trivora.Platform.LogLevel level, string message) => Lines.Add((level, message));
}

internal sealed class FixedClock(DateTime now) : Trivora.Platform.IClock
{
    public DateTime Now { get; set; } = now;
}
