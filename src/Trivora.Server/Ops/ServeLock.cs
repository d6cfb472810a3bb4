namespace Trivora.Server.Ops;

/// <summary>Marks a SQLite database as served by this process: a lock file beside it, held for as long
/// as the server runs, that a second server or a restore cannot take.</summary>
/// <remarks>The lock is the operating system's (released when the process dies, even by kill -9), so
/// a stale file never blocks anyone; the process id inside is only for the message.</remarks>
internal sealed class ServeLock : IDisposable
{
    // How a lock held elsewhere shows: the lock call's errno on Unix, a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = 32;

    private readonly FileStream _file;

    private ServeLock(FileStream file) => _file = file;

    public static string PathFor(string database) => Path.GetFullPath(database) + ".lock";

    /// <summary>Takes the lock, or throws a fault saying who holds it.</summary>
    public static ServeLock Take(string database, string purpose)
    {
        string path = PathFor(database);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DatabaseChecks.FolderWritable(path);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix, refused while another process holds it.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is WouldBlock || (e.HResult & 0xFFFF) == SharingViolation)
        {
            throw new DatabaseFault($"a server is running on it (its process id is in {path}); {purpose}");
        }
        try
        {
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
        }
        catch (IOException)
        {
            // The id is only for messages; the lock itself is held.
        }
        return new ServeLock(file);
    }

    public void Dispose() => _file.Dispose();
}
