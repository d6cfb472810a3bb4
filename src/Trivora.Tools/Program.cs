/*
 * Turns a command line into one tool run and an exit code. Main wraps the two console streams and
 * hands them to Run, which picks the command by the shape of the arguments; Csv and Lint are
 * answered here, while play, coverage and release get the remaining arguments passed on. Results
 * go to stdout and messages about the run to stderr, so stdout can be piped. Because Run takes
 * plain writers, it can also be called without a console.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Trivora.QuestionBank;

namespace Trivora.Tools;

/// <summary>
/// Command-line tools for content makers: dump a table as the game reads it, and check a folder
/// of question bank tables; play whole games headless and check what they draw from the bank.
/// </summary>
public static class Program
{
    const string Usage = "usage: trivora-tools <csv FILE | lint DIR | play OPTIONS | coverage OPTIONS | release icons DIR | release exe-icon FILE | --version>";

    public static int Main(string[] args)
    {
        // No byte order mark, so the first bytes a reader of the pipe gets are output text.
        var utf8 = new UTF8Encoding(false);
        // Buffered, as a table dump makes many small writes; what a command has not flushed itself
        // goes out when this writer is disposed on return. stderr flushes at each write instead,
        // so messages appear at once.
        using var stdout = new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = false };
        using var stderr = new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true };
        return Run(args, stdout, stderr);
    }

    /// <summary>Runs one command; 0 on success, 1 on a failure or problems found, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (args)
        {
            // The pattern needs exactly one argument after the name: "csv" alone or with two files
            // falls through to the usage text and 2. The patterns with ".." match with no options
            // too and leave that check to the command called.
            case ["csv", string file]:
                return Csv(file, stdout, stderr);
            case ["lint", string dir]:
                return Lint(dir, stdout, stderr);
            case ["play", .. var options]:
                return Play.PlayCommand.Play(options, stdout, stderr);
            case ["coverage", .. var options]:
                return Play.PlayCommand.Coverage(options, stdout, stderr);
            case ["release", .. var options]:
                return Release.ReleaseCommand.Run(options, stdout, stderr);
            case ["--version"]:
                stdout.WriteLine(Trivora.Platform.AppVersion.Line("trivora-tools"));
                return 0;
            default:
                stderr.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Prints one JSON object per row, each cell as a pair of kind and text under its column name,
    /// such as {"id":["int","5"]}. The value is a string for numbers too, so it shows the cell's
    /// own text.
    /// </summary>
    static int Csv(string file, TextWriter stdout, TextWriter stderr)
    {
        string text;
        try
        {
            text = Play.BankFolder.ReadText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"trivora-tools csv: cannot read {file}: {e.Message}");
            return 1;
        }

        // Relaxed escaping keeps non-ASCII text readable; the output is still valid JSON.
        var buffer = new ArrayBufferWriter<byte>();
        var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        foreach (var row in CSVReader.Parse(text))
        {
            // One buffer serves all rows; without the reset each line would repeat the rows before
            // it.
            buffer.ResetWrittenCount();
            // The writer's disposal pushes its last bytes into the buffer, so this block has to
            // end before WrittenSpan is read.
            using (var json = new Utf8JsonWriter(buffer, options))
            {
                json.WriteStartObject();
                foreach (var (column, cell) in row)
                {
                    json.WriteStartArray(column);
                    json.WriteStringValue(cell.Kind switch
                    {
                        CellKind.Int => "int",
                        CellKind.Float => "float",
                        _ => "text",
                    });
                    json.WriteStringValue(cell.ToText());
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            stdout.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
            // A bare line feed, not WriteLine, gives the same bytes on each platform.
            stdout.Write('\n');
        }
        stdout.Flush();
        return 0;
    }

    static int Lint(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(dir))
        {
            stderr.WriteLine($"trivora-tools lint: no such directory: {dir}");
            return 1;
        }
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, _) in BankLint.Layouts)
        {
            string path = Path.Combine(dir, name + ".csv");
            // An absent table is left out of the dictionary and the run goes on to Check; one that
            // exists but cannot be read ends the run with 1.
            if (!File.Exists(path))
                continue;
            try
            {
                tables[name] = Play.BankFolder.ReadText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"trivora-tools lint: cannot read {path}: {e.Message}");
                return 1;
            }
        }

        var problems = BankLint.Check(tables);
        foreach (var problem in problems)
            stdout.Write(problem + "\n");
        stdout.Flush();
        // The summary goes to stderr, which leaves only problem lines on stdout.
        stderr.WriteLine(problems.Count == 0
            ? $"{dir}: {BankLint.Layouts.Count} tables, no problems"
            : $"{dir}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }
}
