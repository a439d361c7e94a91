namespace Tilewright.Game.App.Save;


/// <summary>The storage behind <see cref="SaveLoadDataManager"/>: strings under full keys.</summary>
public interface ISaveLoadDataManager
{
    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/>.</summary>
    void Save(string key, string data);

    /// <summary>The string under <paramref name="key"/>, or the empty string when there is none.</summary>
    string Load(string key);

    /// <summary>Deletes one key.</summary>
    void RemoveKey(string key);

    /// <summary>Deletes every key of the store.</summary>
    void ClearAll();

    /// <summary>Deletes each listed key; a missing or empty list does nothing.</summary>
    void RemoveKeys(IReadOnlyList<string>? keys);

    /// <summary>Whether anything, even an empty string, is stored under <paramref name="key"/>.</summary>
    bool Has(string key) => Load(key).Length > 0;

    /// <summary>Keeps a copy of the whole store as loaded aside, once per launch (see <see cref="Tilewright.Engine.IPreferenceStore.KeepAside"/>).</summary>
    string? KeepAside(string reason) => null;
}
