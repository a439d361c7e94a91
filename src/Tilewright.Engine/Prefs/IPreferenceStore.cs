namespace Tilewright.Engine;

/// <summary>A persistent store of strings under string keys.</summary>
public interface IPreferenceStore
{
    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every key held, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Makes everything set so far durable. A memory store does nothing.</summary>
    void Flush();
}

/// <summary>A store that lives only as long as the process: the default, and what tests use.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => values.Keys;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public void Flush()
    {
    }
}

/// <summary>The preference store of the current run; the program puts its file store there at start.</summary>
public static class Preferences
{
    public static IPreferenceStore Store
    {
        get => EngineContext.Current.Preferences;
        set => EngineContext.Current.Preferences = value;
    }
}
