namespace Tilewright.Game.App.Save;

using Tilewright.Engine;

/// <summary>Storage on the engine's preference store; keys are used exactly as given.</summary>
public sealed class PrefsSaveLoadDataManager : ISaveLoadDataManager
{
    // Read on every call, so the program can put its file store in place after the facade was first used.
    private static IPreferenceStore Store => Preferences.Store;

    public void Save(string key, string data) => Store.SetString(key, data);

    public string Load(string key) => Store.GetString(key, "");

    public void RemoveKey(string key) => Store.DeleteKey(key);

    public bool Has(string key) => Store.HasKey(key);

    public string? KeepAside(string reason) => Store.KeepAside(reason);

    public void ClearAll() => Store.DeleteAll();

    public void RemoveKeys(IReadOnlyList<string>? keys)
    {
        if (keys is null)
        {
            return;
        }

        foreach (var key in keys)
        {
            Store.DeleteKey(key);
        }
    }
}
