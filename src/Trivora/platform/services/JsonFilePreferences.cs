using System.Text.Json;

namespace Trivora.Platform;

/// <summary>
/// Preferences kept in one JSON object ("prefs.json": key → integer or text) in the data folder.
/// Loaded once; every change rewrites the whole file atomically, so a crash leaves the old set or
/// the new one. A file that cannot be read as such an object is set aside as
/// "prefs.json.damaged-N" (kept for inspection) and the game starts from defaults.
/// A key holds one value: an integer or a text. Asking for the other kind gives the default.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, Value> m_values = new(StringComparer.Ordinal);
    private readonly Lock m_lock = new();
    private readonly ILog m_log;
    private bool m_unsaved;

    public JsonFilePreferences(string dataFolder, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        m_log = log;
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        Load();
    }

    /// <summary>Absolute path of the preferences file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
            return m_values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
            return m_values.TryGetValue(key, out Value v) && v.Text is null ? v.Number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
            return m_values.TryGetValue(key, out Value v) && v.Text is not null ? v.Text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (m_values.Remove(key))
                Save();
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (m_values.TryGetValue(key, out Value old) && old == value)
                return;
            m_values[key] = value;
            Save();
        }
    }

    /// <summary>Writes the values again if the last change could not be saved; the app calls it on the way out.</summary>
    public void Flush()
    {
        lock (m_lock)
        {
            if (m_unsaved)
                Save();
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (locked, no permission): defaults, but leave the file where it is.
            m_log.Write(LogLevel.Warning, "Preferences could not be read (" + e.Message + "); using defaults.");
            return;
        }

        if (!TryParse(bytes, m_values))
        {
            m_values.Clear();
            SetAside();
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, Value> into)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(AtomicFile.WithoutBom(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[p.Name] = new Value(0, p.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int n):
                        into[p.Name] = new Value(n, null);
                        break;
                    default:
                        return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void SetAside()
    {
        for (int n = 1; ; n++)
        {
            string aside = FilePath + ".damaged-" + n;
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(FilePath, aside);
                m_log.Write(LogLevel.Warning, "Preferences file was damaged; moved to " + aside + " and using defaults.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_log.Write(LogLevel.Warning, "Preferences file was damaged and could not be moved aside (" + e.Message + "); using defaults.");
            }
            return;
        }
    }

    private void Save()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (KeyValuePair<string, Value> kv in m_values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    if (kv.Value.Text is { } text)
                        writer.WriteString(kv.Key, text);
                    else
                        writer.WriteNumber(kv.Key, kv.Value.Number);
                }
                writer.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            m_unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the value in memory; the next change, or the way out, tries again.
            m_unsaved = true;
            m_log.Write(LogLevel.Error, "Preferences could not be saved: " + e.Message);
        }
    }

    /// <summary>An integer when <see cref="Text"/> is null, else a text.</summary>
    private readonly record struct Value(int Number, string? Text);
}
