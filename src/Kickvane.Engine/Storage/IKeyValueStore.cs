namespace Kickvane.Engine.Storage;

/// <summary>The device key-value store. Every write is flushed to persistent storage before it returns.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="fallback"/> when absent.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="fallback"/> when absent.</summary>
    int GetInt(string key, int fallback = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);
}
