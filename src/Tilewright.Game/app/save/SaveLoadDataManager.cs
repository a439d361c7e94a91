namespace Tilewright.Game.App.Save;

using System.Text.Json;
using Tilewright.Engine;
using Tilewright.Game.App;

/// <summary>
/// The one door to saved game state: adds the key suffix, records every key it wrote,
/// and turns records into JSON and back. Damaged or missing entries load as default values; nothing throws out of it.
/// </summary>
public static class SaveLoadDataManager
{
    /// <summary>Appended to every key the game passes in.</summary>
    public const string additionalName = "Save";

    /// <summary>Raw key of the JSON array of every full key written since the store was last erased.</summary>
    public const string SaveKeysKey = "KostulSaveKeys";

    /// <summary>The storage behind the facade; a <see cref="PrefsSaveLoadDataManager"/> unless another was set.</summary>
    public static ISaveLoadDataManager DataSaver => S.DataSaver;

    private static State S => GameRun.Current.Saves;

    /// <summary>Puts <paramref name="storage"/> behind the facade.</summary>
    public static void SetStorage(ISaveLoadDataManager storage) => S.SetStorage(storage);

    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/> plus the suffix and records the full key.</summary>
    public static void Save(string key, string data) => S.Save(key, data);

    /// <summary>Stores <paramref name="value"/> as JSON (a string unchanged) under <paramref name="key"/> plus the suffix.</summary>
    public static void Save<T>(string key, T value) => S.Save(key, value);

    /// <summary>The text under <paramref name="key"/> plus the suffix, or the empty string; a synchronised record wins.</summary>
    public static string Load(string key) => S.Load(key);

    /// <summary>
    /// The record under <paramref name="key"/>: the default value of <typeparamref name="T"/> when it is missing
    /// or damaged (the damage is logged). A string comes back exactly as it was saved.
    /// </summary>
    public static T? Load<T>(string key) => S.Load<T>(key);

    /// <summary>Deletes <paramref name="key"/> plus the suffix. The key registry keeps listing it.</summary>
    public static void RemoveKey(string key) => S.RemoveKey(key);

    /// <summary>Erases the whole store, the key registry with it.</summary>
    public static void ClearAll() => S.ClearAll();

    /// <summary>
    /// Keeps a copy of the whole store as it was loaded aside, once per launch, and leaves the backup alone for the
    /// rest of the launch; returns where the copy is, or null when there is none.
    /// </summary>
    public static string? KeepAside(string reason) => S.KeepAside(reason);

    /// <summary>Whether anything, even an empty text, is stored under <paramref name="key"/> plus the suffix.</summary>
    public static bool Has(string key) => S.Has(key + additionalName);

    /// <summary>Keeps <paramref name="onComplete"/> to call when an outside synchronisation delivers its records.</summary>
    public static void SyncSave(Action? onComplete) => S.SyncSave(onComplete);

    /// <summary>
    /// Records from an outside synchronisation, by key without the suffix, answer loads from now on
    /// (elements must outlive their document, e.g. through <see cref="JsonElement.Clone"/>); then the stored callback runs once.
    /// </summary>
    public static void OnSyncComplete(Dictionary<string, JsonElement>? saveData) => S.OnSyncComplete(saveData);

    /// <summary>A run's save door: its storage, the synchronised records and the key registry.</summary>
    internal sealed class State
    {
        private ISaveLoadDataManager? dataSaver;
        private Dictionary<string, JsonElement> overridedSaves = new(StringComparer.Ordinal);
        private Action? onComplete;

        // The registry is reread on every save, but parsed again only when its text changed underneath us.
        private string? registryText;
        private List<string> registryKeys = new();
        private HashSet<string> registrySet = new(StringComparer.Ordinal);

        /// <summary>The storage behind the facade; a <see cref="PrefsSaveLoadDataManager"/> unless another was set.</summary>
        public ISaveLoadDataManager DataSaver => dataSaver ??= new PrefsSaveLoadDataManager();

        /// <summary>Puts <paramref name="storage"/> behind the facade.</summary>
        public void SetStorage(ISaveLoadDataManager storage)
        {
            dataSaver = storage;
            registryText = null;
        }

        /// <summary>Stores <paramref name="data"/> under <paramref name="key"/> plus the suffix and records the full key.</summary>
        public void Save(string key, string data)
        {
            var fullKey = key + additionalName;
            try
            {
                DataSaver.Save(fullKey, data ?? "");
                Register(fullKey);
            }
            catch (Exception ex)
            {
                Log.Error($"Could not save {fullKey}: {ex.Message}");
            }
        }

        /// <summary>Stores <paramref name="value"/> as JSON (a string unchanged) under <paramref name="key"/> plus the suffix.</summary>
        public void Save<T>(string key, T value) =>
            Save(key, value is string text ? text : EasySerializer.Serialize(value));

        /// <summary>The text under <paramref name="key"/> plus the suffix, or the empty string; a synchronised record wins.</summary>
        public string Load(string key)
        {
            if (overridedSaves.TryGetValue(key, out var synced))
            {
                // Strings are kept unquoted in the store, so a synchronised string answers the same way.
                return synced.ValueKind == JsonValueKind.String ? synced.GetString()! : synced.GetRawText();
            }

            try
            {
                return DataSaver.Load(key + additionalName) ?? "";
            }
            catch (Exception ex)
            {
                Log.Error($"Could not load {key + additionalName}: {ex.Message}");
                return "";
            }
        }

        /// <summary>
        /// The record under <paramref name="key"/>: the default value of <typeparamref name="T"/> when it is missing
        /// or damaged (the damage is logged). A string comes back exactly as it was saved.
        /// </summary>
        public T? Load<T>(string key)
        {
            var text = Load(key);
            var fullKey = key + additionalName;
            if (typeof(T) == typeof(string))
            {
                return (T)(object)text;
            }

            if (text.Length == 0)
            {
                // Missing is a first start; stored but empty is a record that was lost.
                if (!overridedSaves.ContainsKey(key) && Has(fullKey))
                {
                    Damaged(fullKey, "was ignored", "the stored text is empty");
                }

                return default;
            }

            var problems = new List<string>();
            if (!EasyDeserializer.TryDeserialize(typeof(T), text, out var value, out var error, problems))
            {
                Damaged(fullKey, "was ignored", error ?? "it is not JSON");
                return default;
            }

            if (problems.Count > 0)
            {
                // What fits is kept; what does not takes the record's initial value.
                Damaged(fullKey, "was read in part", string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : ""));
            }

            return value is T record ? record : default;
        }

        /// <summary>Keeps a copy of the whole store as loaded aside, once per launch.</summary>
        public string? KeepAside(string reason)
        {
            try
            {
                return DataSaver.KeepAside(reason);
            }
            catch (Exception ex)
            {
                Log.Error($"Could not keep a copy of the save aside: {ex.Message}");
                return null;
            }
        }

        public bool Has(string fullKey)
        {
            try
            {
                return DataSaver.Has(fullKey);
            }
            catch (Exception)
            {
                return false;
            }
        }

        // The owner resets what it could not read and saves over it; the whole store as loaded is kept first, and the
        // backup is left alone for the launch, so the last good state is still on disk.
        private void Damaged(string fullKey, string outcome, string what)
        {
            var kept = KeepAside($"{fullKey} is damaged");
            var copy = kept == null ? "" : $"; the save as it was at start is kept as {Path.GetFileName(kept)}";
            Log.Error($"Saved data under {fullKey} is damaged and {outcome}: {what}{copy}");
        }

        /// <summary>Deletes <paramref name="key"/> plus the suffix. The key registry keeps listing it.</summary>
        public void RemoveKey(string key)
        {
            try
            {
                DataSaver.RemoveKey(key + additionalName);
            }
            catch (Exception ex)
            {
                Log.Error($"Could not remove {key + additionalName}: {ex.Message}");
            }
        }

        /// <summary>Erases the whole store, the key registry with it.</summary>
        public void ClearAll()
        {
            try
            {
                DataSaver.ClearAll();
                registryText = null;
            }
            catch (Exception ex)
            {
                Log.Error($"Could not erase the save store: {ex.Message}");
            }
        }

        /// <summary>Keeps <paramref name="onComplete"/> to call when an outside synchronisation delivers its records.</summary>
        public void SyncSave(Action? onComplete) => this.onComplete = onComplete;

        /// <summary>
        /// Records from an outside synchronisation, by key without the suffix, answer loads from now on
        /// (elements must outlive their document, e.g. through <see cref="JsonElement.Clone"/>); then the stored callback runs once.
        /// </summary>
        public void OnSyncComplete(Dictionary<string, JsonElement>? saveData)
        {
            overridedSaves = saveData is null ? new(StringComparer.Ordinal) : new(saveData, StringComparer.Ordinal);
            var callback = onComplete;
            onComplete = null;
            callback?.Invoke();
        }

        private void Register(string fullKey)
        {
            var text = DataSaver.Load(SaveKeysKey) ?? "";
            if (!string.Equals(text, registryText, StringComparison.Ordinal))
            {
                ParseRegistry(text);
            }

            if (!registrySet.Add(fullKey))
            {
                return;
            }

            registryKeys.Add(fullKey);
            var written = EasySerializer.Serialize(registryKeys);
            DataSaver.Save(SaveKeysKey, written);
            registryText = written;
        }

        private void ParseRegistry(string text)
        {
            registryKeys = new List<string>();
            if (text.Length > 0)
            {
                if (EasyDeserializer.TryDeserialize(typeof(List<string>), text, out var keys, out var error) && keys is List<string> list)
                {
                    registryKeys = list.Where(k => k is not null).Distinct(StringComparer.Ordinal).ToList();
                }
                else
                {
                    Log.Error($"The key registry {SaveKeysKey} is damaged and starts again: {error}");
                }
            }

            registrySet = new HashSet<string>(registryKeys, StringComparer.Ordinal);
            registryText = text;
        }
    }
}
