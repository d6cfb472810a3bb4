/*
 * Builds the text of a notices document from .deps.json files and the NuGet packages folder.
 * PackagesIn lists ids and versions, Describe turns each into a ShippedPackage by reading its
 * .nuspec, and Write joins these into a list, the licence texts and the files the packages carry.
 * Nothing is kept between calls. Write checks that each named licence has a text before it goes
 * past the list, and throws with all gaps at once if not.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Trivora.Tools.Release;

/// <summary>One library a package ships, as its NuGet package describes itself.</summary>
public sealed record ShippedPackage(string Id, string Version, string Licence, string Copyright, string Project, string Folder);

/// <summary>
/// Writes THIRD-PARTY-NOTICES from what a publish really ships: every package and runtime pack
/// named in its .deps.json files, with the licence and copyright each package declares, the
/// licence texts (the package's own file where it ships one, else the project's kept copy), and
/// the notices files the packages carry. A package whose licence has no text found fails the
/// run, so a new dependency cannot slip into a release without its licence.
/// </summary>
public static class Notices
{
    /// <summary>
    /// Reads the "libraries" object, whose keys have the form "Name/1.2.3". Entries of other types,
    /// such as the project itself, are skipped, as are keys with no slash or an empty name. Broken
    /// JSON throws JsonException.
    /// </summary>
    public static IReadOnlyList<(string Id, string Version)> PackagesIn(string depsJson)
    {
        using var doc = JsonDocument.Parse(depsJson);
        var list = new List<(string, string)>();
        if (!doc.RootElement.TryGetProperty("libraries", out var libraries)) return list;
        foreach (var library in libraries.EnumerateObject())
        {
            string type = library.Value.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
            if (type is not ("package" or "runtimepack")) continue;
            int slash = library.Name.LastIndexOf('/');
            if (slash <= 0) continue;
            string id = library.Name[..slash];
            // A runtime pack's key carries a prefix its NuGet folder lacks:
            // "runtimepack.Some.Pack/8.0.1" becomes id "Some.Pack", which Describe can then find.
            if (type == "runtimepack" && id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            list.Add((id, library.Name[(slash + 1)..]));
        }
        return list;
    }

    /// <summary>
    /// Finds the package on disk and reads what it declares. A missing .nuspec throws; a missing
    /// element only gives an empty string, and Write decides what that means.
    /// </summary>
    public static ShippedPackage Describe(string packagesRoot, string id, string version)
    {
        // NuGet's global packages folder uses lower-case names, which matters on a case-sensitive
        // file system.
        string folder = Path.Combine(packagesRoot, id.ToLowerInvariant(), version.ToLowerInvariant());
        string nuspec = Path.Combine(folder, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspec)) throw new FileNotFoundException($"{id} {version}: no package description at {nuspec}");
        // Elements are matched by local name because the .nuspec namespace differs between schema
        // versions.
        var metadata = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        string Value(string name) => metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() ?? "";
        var licence = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string expression = licence?.Attribute("type")?.Value == "expression" ? licence.Value.Trim() : "";
        // For a package that declares no expression but ships a LICENSE file. LicencesOf drops all
        // four of these words, so Write looks for no named text, yet the package does not count as
        // undeclared; its file is printed with the carried ones. Change this wording and the
        // filter in LicencesOf together.
        if (expression == "" && Files(folder, "LICENSE").Count > 0) expression = "see its licence file";
        // The .nuspec's own spelling of the id is preferred, for display; the version stays the
        // one asked for.
        return new(Value("id") is { Length: > 0 } realId ? realId : id, version, expression, Value("copyright"), Value("projectUrl"), folder);
    }

    /// <summary>The licences an expression such as "MIT OR Apache-2.0" names.</summary>
    public static IEnumerable<string> LicencesOf(string expression) =>
        expression.Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries)
            .Where(w => w is not ("OR" or "AND" or "WITH") && !w.StartsWith("see", StringComparison.Ordinal) && w is not ("its" or "licence" or "file"));

    /// <summary>
    /// Returns the whole document as a string and writes no file. Throws InvalidDataException when
    /// a package declares no licence or a named licence has no text.
    /// </summary>
    public static string Write(string product, IReadOnlyList<ShippedPackage> packages, string keptLicencesFolder, IEnumerable<string> extraNotices)
    {
        var text = new StringBuilder();
        text.AppendLine($"{product}: notices of the third-party software it ships");
        text.AppendLine(new string('=', 78));
        text.AppendLine();
        text.AppendLine("The game's typeface, Inter, is used under the SIL Open Font License 1.1; its text is in");
        text.AppendLine("licences/Inter-OFL.txt. The libraries below are used under the licences they name;");
        text.AppendLine("the licence texts and the notices the libraries carry follow the list.");
        text.AppendLine();
        // The sort is stable, so two versions of one package keep the order they came in.
        foreach (var p in packages.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase))
        {
            text.AppendLine($"{p.Id} {p.Version}");
            text.AppendLine($"  Licence: {(p.Licence.Length > 0 ? p.Licence : "not declared")}");
            if (p.Copyright.Length > 0) text.AppendLine($"  Copyright: {p.Copyright}");
            if (p.Project.Length > 0) text.AppendLine($"  Project: {p.Project}");
        }

        // Each licence's text once: the project's kept copy, else the first package's own file.
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var missing = new List<string>();
        // Runs in the order given, not the sorted one: for a licence without a kept copy, the
        // first package able to supply a text decides which is printed.
        foreach (var p in packages)
        {
            var own = Files(p.Folder, "LICENSE");
            foreach (var licence in LicencesOf(p.Licence))
            {
                if (texts.ContainsKey(licence)) continue;
                string kept = Path.Combine(keptLicencesFolder, licence + ".txt");
                // A package's own file is used only if it names a single licence. With "MIT OR
                // Apache-2.0" nothing tells which of the two the file holds, so a kept copy or
                // another package must supply each.
                if (File.Exists(kept)) texts[licence] = File.ReadAllText(kept);
                else if (own.Count > 0 && LicencesOf(p.Licence).Count() == 1) texts[licence] = File.ReadAllText(own[0]);
            }
        }
        // A second pass, since a later package may have supplied the text an earlier one lacked.
        // Both sides of an "OR" need a text.
        foreach (var p in packages)
        {
            if (p.Licence.Length == 0) missing.Add($"{p.Id} {p.Version} declares no licence");
            foreach (var licence in LicencesOf(p.Licence))
                if (!texts.ContainsKey(licence)) missing.Add($"{p.Id} {p.Version}: no text for the licence {licence} (add {licence}.txt to {keptLicencesFolder})");
        }
        // Distinct, as an expression can name one licence twice and would give the same message
        // twice.
        if (missing.Count > 0) throw new InvalidDataException(string.Join(Environment.NewLine, missing.Distinct()));

        text.AppendLine();
        foreach (var (licence, body) in texts)
        {
            Section(text, "Licence: " + licence);
            text.AppendLine(body.TrimEnd());
        }

        // The licence and notices files the packages carry (the runtime's, the picture library's
        // natives'), each distinct text once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in packages.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase))
        {
            foreach (var file in Files(p.Folder, "LICENSE").Concat(Files(p.Folder, "THIRD-PARTY-NOTICES")))
            {
                // Trimmed before the comparison, so copies that differ only in trailing blank
                // lines count as one text.
                string body = File.ReadAllText(file).TrimEnd();
                if (!seen.Add(body)) continue;
                Section(text, $"{Path.GetFileNameWithoutExtension(file)}, carried by {p.Id} {p.Version}");
                text.AppendLine(body);
            }
        }
        // Extra files are printed in the order given, without the check for repeats.
        foreach (var file in extraNotices)
        {
            Section(text, Path.GetFileNameWithoutExtension(file));
            text.AppendLine(File.ReadAllText(file).TrimEnd());
        }
        return text.ToString();
    }

    static void Section(StringBuilder text, string title)
    {
        text.AppendLine();
        text.AppendLine(new string('-', 78));
        text.AppendLine(title);
        text.AppendLine(new string('-', 78));
    }

    /// <summary>
    /// Matches by the start of the name in any case, so "LICENSE.txt" and "License.md" both count;
    /// subfolders are not searched. The ordinal sort makes own[0] in Write the same file on each
    /// run, whatever order the file system lists them in.
    /// </summary>
    static List<string> Files(string folder, string stem) =>
        !Directory.Exists(folder) ? []
        : [.. Directory.EnumerateFiles(folder)
            .Where(f => Path.GetFileName(f).StartsWith(stem, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)];
}
