namespace Zarnok;

/// <summary>
/// The part of the save-data store the catalog uses: selections, unlock markers, coins and grade. The game's
/// store answers it; tests can put a recording store in its place to check the order of writes.
/// </summary>
public interface IItemStore
{
    /// <summary>Whether the key exists; loads a stored key into the run's table without changing it.</summary>
    bool HasKey(string key);

    /// <summary>The key's value; an absent key is created with <paramref name="value"/>.</summary>
    string GetString(string key, string value);

    /// <summary>The key's value as an integer; an absent key is created with <paramref name="value"/>.</summary>
    int GetInt(string key, int value);

    void SetString(string key, string value, bool save, string log);

    void SetInt(string key, int value, bool save, string log);

    /// <summary>Flushes to disk and/or sends the table to the web account.</summary>
    void Save(string log, bool save_local, bool save_online);
}
