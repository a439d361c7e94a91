namespace Tilewright.Game;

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
}
