namespace Trivora.Platform;

/// <summary>
/// Preferences kept in memory. A key holds an integer or a text; reading it as the other kind
/// gives the default, as the stored preferences of a device do. Thread-safe.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);

    /// <summary>A snapshot of every key and value (int or string).</summary>
    public IReadOnlyDictionary<string, object> Values
    {
        get
        {
            lock (m_values) return new Dictionary<string, object>(m_values);
        }
    }

    public bool HasKey(string key)
    {
        lock (m_values) return m_values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_values) return m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (m_values) m_values[key] = value;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_values) return m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (m_values) m_values[key] = value;
    }

    public void DeleteKey(string key)
    {
        lock (m_values) m_values.Remove(key);
    }
}
