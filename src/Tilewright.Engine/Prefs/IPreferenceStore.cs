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

    /// <summary>
    /// Before something drastic (a wipe, a damaged record reset), keeps a copy of the store as it was loaded, once per
    /// launch, and leaves the backup as it is for the rest of the launch. Returns where the copy is, or null when
    /// there is nothing to keep.
    /// </summary>
    string? KeepAside(string reason) => null;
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

    /// <summary>The copy kept by <see cref="KeepAside"/>, if any: what the store held at that moment.</summary>
    public IReadOnlyDictionary<string, string>? KeptAside { get; private set; }

    public string? KeepAside(string reason)
    {
        // Nothing is on disk, so there is no path to give; tests read the copy from KeptAside.
        KeptAside ??= new Dictionary<string, string>(values, StringComparer.Ordinal);
        return null;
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
