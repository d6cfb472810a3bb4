namespace Trivora.Tests.Tools;

/// <summary>Finds files of the source tree from the test's output folder.</summary>
static class SourceTree
{
    public static string Root { get; } = FindRoot();

    public static string DataFolder => Path.Combine(Root, "src", "Trivora", "Data");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Trivora.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Trivora.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A small clean bank kept with the tests, so breakage cases can point at its lines.</summary>
    public static string FixtureBankFolder => Path.Combine(Root, "tests", "Trivora.Tests", "Fixtures", "StarterBank");

    /// <summary>The five shipped tables by name, read as the tool reads them.</summary>
    public static Dictionary<string, string> ShippedBank() => ReadBank(DataFolder);

    /// <summary>The five fixture tables by name.</summary>
    public static Dictionary<string, string> StarterBank() => ReadBank(FixtureBankFolder);

    static Dictionary<string, string> ReadBank(string folder) =>
        Trivora.QuestionBank.BankLint.Layouts.ToDictionary(
            l => l.Key, l => File.ReadAllText(Path.Combine(folder, l.Key + ".csv")), StringComparer.Ordinal);
}
