using System.Text;
using Trivora.Platform;
using Trivora.QuestionBank;

namespace Trivora.Tools.Play;

/// <summary>
/// A question bank read from a folder instead of the one shipped in the game: the five tables
/// (DIR/topics.csv and the rest), and DIR/images.csv when it is there, served to the game as the
/// assets it would otherwise find in its assembly. A table that is missing, unreadable, not UTF-8
/// or under a header other than its layout's is refused before any game is played, naming the
/// file: a game against a half-read bank would print plausible lines about the wrong questions.
/// </summary>
public static class BankFolder
{
    public const string Images = "images";
    static readonly string[] s_imageColumns = ["Id", "Kind", "Title", "Data"];

    /// <summary>The tables of the folder as assets ("Data/main" and so on), or false with the reason.</summary>
    public static bool TryLoad(string folder, out MemoryAssets assets, out string error)
    {
        assets = new MemoryAssets(fallBackToEmbedded: false);
        error = "";
        if (!Directory.Exists(folder))
        {
            error = $"bank folder {folder} does not exist";
            return false;
        }
        foreach (var (table, header) in BankLint.Layouts)
        {
            var path = Path.Combine(folder, table + ".csv");
            if (!File.Exists(path))
            {
                error = $"bank table {path} is missing";
                return false;
            }
            if (!TryRead(path, out var text, out error)) return false;
            var found = string.Join(",", CSVReader.ParseDocument(text).Columns);
            // The question tables may end with their optional explanation.
            if (found != header && (table == BankLint.Topics || found != header + "," + BankLint.ExplanationColumn))
            {
                error = $"bank table {path}: header must be \"{header}\", found \"{found}\"";
                return false;
            }
            assets.Texts["Data/" + table] = text;
        }

        var images = Path.Combine(folder, Images + ".csv");
        if (File.Exists(images))
        {
            if (!TryRead(images, out var text, out error)) return false;
            var columns = CSVReader.ParseDocument(text).Columns;
            if (s_imageColumns.Any(c => !columns.Contains(c)))
            {
                error = $"bank table {images}: header must hold {string.Join(", ", s_imageColumns)}";
                return false;
            }
            assets.Texts["Data/" + Images] = text;
        }
        return true;
    }

    /// <summary>The file's text as strict UTF-8, without a byte-order mark.</summary>
    static bool TryRead(string path, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            text = ReadText(path, strict: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"bank table {path} cannot be read: {e.Message}";
        }
        catch (DecoderFallbackException)
        {
            error = $"bank table {path} is not UTF-8 text";
        }
        return false;
    }

    /// <summary>The file's text as UTF-8 (invalid bytes replaced unless <paramref name="strict"/>), without a byte-order mark.</summary>
    public static string ReadText(string path, bool strict = false)
    {
        var text = new UTF8Encoding(false, strict).GetString(File.ReadAllBytes(path));
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
