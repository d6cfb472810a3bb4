using Trivora.Platform;

namespace Trivora.Tests.Flow.Topics;

/// <summary>
/// A data folder whose <see cref="FailAt"/>-th change (write or delete, counted from 1) throws.
/// With <see cref="Dead"/> every later change throws too, as if the process had been killed
/// there; what reached <see cref="Inner"/> is what the next start finds.
/// </summary>
sealed class FailingFileStore(MemoryFileStore inner) : IFileStore
{
    public MemoryFileStore Inner { get; } = inner;
    public int FailAt { get; set; } = int.MaxValue;
    public bool Dead { get; set; }
    public int Changes { get; private set; }

    public string DataPath => Inner.DataPath;
    public bool Exists(string relativePath) => Inner.Exists(relativePath);
    public string ReadAllText(string relativePath) => Inner.ReadAllText(relativePath);

    public void WriteAllText(string relativePath, string text)
    {
        Change(relativePath);
        Inner.WriteAllText(relativePath, text);
    }

    public void Delete(string relativePath)
    {
        Change(relativePath);
        Inner.Delete(relativePath);
    }

    void Change(string path)
    {
        var n = ++Changes;
        if (n == FailAt || (Dead && n > FailAt)) throw new IOException($"simulated failure at change {n} ({path})");
    }
}
