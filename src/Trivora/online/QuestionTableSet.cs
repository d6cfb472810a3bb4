using System.Globalization;
using System.Text;
using Trivora.Platform;

namespace Trivora.Online;

/// <summary>
/// The five downloaded tables, kept as one set: every file comes from the same download, or none
/// of them changed. A single file write is atomic, five are not, so an update goes in three steps:
/// <list type="number">
/// <item>stage: each new table is written beside the live one as "name.csv.staged";</item>
/// <item>commit: a journal naming the staged files (and their lengths) is written; from this
/// moment the new set is the one that counts;</item>
/// <item>apply: the live files are replaced from the staged ones, the journal is deleted, then the
/// staged files.</item>
/// </list>
/// <see cref="Recover"/> runs before anything reads the tables: with a journal it finishes the
/// apply step (it is safe to repeat), without one it throws away staged files of an update that
/// never committed. A kill between any two writes therefore leaves the whole old set or the whole
/// new one.
/// </summary>
public static class QuestionTableSet
{
    /// <summary>The tables in the order the server sends them, with the header line the game writes for each.
    /// The question tables end with the optional explanation: a bank published without it sends
    /// rows one cell shorter, which read as empty explanations.</summary>
    public static readonly IReadOnlyList<(string Name, string Header)> Tables =
    [
        ("topics", "ID,Name\r\n"),
        ("main", "Question id,Topic id,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answer,Difficulty,Live Status,Case,Explanation\r\n"),
        ("combination_bonus", "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Correct Answers,Difficulty,Explanation\r\n"),
        ("options_bonus", "Question id,Category ID,Question,Answer 1,Answer 2,Answer 3,Answer 4,Answer 5,Correct Answer,Difficulty,Explanation\r\n"),
        ("slots_bonus", "Question id,Category ID,Question,Option 1,Option 2,Option 3,Option 4,Option 5,Label 1,Label 2,Answer 1,Answer 2,Difficulty,Explanation\r\n"),
    ];

    public const string JournalFile = "questiondata.journal";
    public const string StagedSuffix = ".staged";
    const string JournalMagic = "trivora-table-set 1";
    const string StampPrefix = "stamp ";

    /// <summary>Preference holding the local time of the last complete download.</summary>
    public const string LastUpdateKey = "LastUpdateTime";
    public const string LastUpdateFormat = "yyyy-MM-dd HH:mm:ss.fff";

    public static string FileOf(string table) => table + ".csv";
    public static string StagedOf(string table) => FileOf(table) + StagedSuffix;

    /// <summary>The file text of a table: its header line, then each row followed by a line end.</summary>
    public static string FileText(string header, IReadOnlyList<string> rows)
    {
        var length = header.Length;
        foreach (var row in rows) length += row.Length + 2;
        var text = new StringBuilder(header, length);
        foreach (var row in rows) text.Append(row).Append("\r\n");
        return text.ToString();
    }

    /// <summary>
    /// Replaces the five live tables with <paramref name="texts"/> (in <see cref="Tables"/> order) as
    /// one set. <paramref name="stamp"/> is the "LastUpdateTime" this set belongs to; it rides in the
    /// journal so that a start-up that finishes the update can store it too. Throws what the store
    /// throws; whatever point it stopped at, <see cref="Recover"/> restores one whole set.
    /// </summary>
    public static void Commit(IFileStore files, IReadOnlyList<string> texts, string stamp)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Count != Tables.Count) throw new ArgumentException($"A table set has {Tables.Count} tables, not {texts.Count}.", nameof(texts));
        if (stamp.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException("The stamp must be one line.", nameof(stamp));

        for (var i = 0; i < Tables.Count; i++) files.WriteAllText(StagedOf(Tables[i].Name), texts[i]);

        var journal = new StringBuilder().Append(JournalMagic).Append('\n').Append(StampPrefix).Append(stamp).Append('\n');
        for (var i = 0; i < Tables.Count; i++)
            journal.Append(Tables[i].Name).Append(' ').Append(texts[i].Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        files.WriteAllText(JournalFile, journal.ToString());

        Apply(files, texts);
    }

    /// <summary>What start-up found and did.</summary>
    public enum Recovery { Clean, Completed, Discarded }

    /// <summary>
    /// Brings the data folder back to one whole set after an update that was cut short. When it
    /// completes a committed update it also stores that update's "LastUpdateTime". Never throws:
    /// a store that fails here is logged and the tables are left for the next start.
    /// </summary>
    public static Recovery Recover(IFileStore files, IPreferences preferences)
    {
        try
        {
            if (files.Exists(JournalFile))
            {
                if (TryReadJournal(files, files.ReadAllText(JournalFile), out var stamp, out var texts))
                {
                    Apply(files, texts);
                    preferences.SetString(LastUpdateKey, stamp);
                    DevLog.Warning("Finished a question data update that was cut short");
                    return Recovery.Completed;
                }
                // A journal we cannot follow: the live files were not touched before it was whole,
                // and nothing after it can be trusted, so the update is dropped.
                DevLog.Error("Question data journal is unreadable; the update it started is dropped");
                files.Delete(JournalFile);
                DeleteStaged(files);
                return Recovery.Discarded;
            }

            if (DeleteStaged(files))
            {
                DevLog.Warning("Dropped a question data download that never finished");
                return Recovery.Discarded;
            }
            return Recovery.Clean;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            DevLog.Error("Cannot check the stored question data: " + e.Message);
            return Recovery.Clean;
        }
    }

    // Repeatable: every step only moves the folder closer to the new set.
    static void Apply(IFileStore files, IReadOnlyList<string> texts)
    {
        for (var i = 0; i < Tables.Count; i++) files.WriteAllText(FileOf(Tables[i].Name), texts[i]);
        // The journal goes before the staged files: while it exists, every staged file exists.
        files.Delete(JournalFile);
        DeleteStaged(files);
    }

    static bool DeleteStaged(IFileStore files)
    {
        var any = false;
        foreach (var (name, _) in Tables)
        {
            var staged = StagedOf(name);
            if (!files.Exists(staged)) continue;
            files.Delete(staged);
            any = true;
        }
        return any;
    }

    static bool TryReadJournal(IFileStore files, string journal, out string stamp, out string[] texts)
    {
        stamp = "";
        texts = new string[Tables.Count];
        var lines = journal.Split('\n');
        // Magic, stamp, five tables, and the empty piece after the last line end.
        if (lines.Length != Tables.Count + 3 || lines[0] != JournalMagic || !lines[1].StartsWith(StampPrefix, StringComparison.Ordinal)
            || lines[^1].Length != 0)
            return false;
        stamp = lines[1][StampPrefix.Length..];
        for (var i = 0; i < Tables.Count; i++)
        {
            var line = lines[i + 2];
            var cut = line.IndexOf(' ', StringComparison.Ordinal);
            if (cut < 0 || line[..cut] != Tables[i].Name
                || !int.TryParse(line.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                return false;
            var staged = StagedOf(Tables[i].Name);
            if (!files.Exists(staged)) return false;
            var text = files.ReadAllText(staged);
            if (text.Length != length) return false;
            texts[i] = text;
        }
        return true;
    }
}
