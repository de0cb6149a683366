// The stored-settings facade the shell and the game use; every call goes straight to the engine's
// stored settings, so a web build can swap this one class.
using Engine.Platform;

namespace MiniAppSdk;

/// <summary>Player choices that survive restarts.</summary>
public static class SettingsStore
{
    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => StoredSettings.SetInt(key, value);

    /// <summary>The int under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => StoredSettings.GetInt(key, defaultValue);

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => StoredSettings.SetString(key, value);

    /// <summary>The string under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => StoredSettings.GetString(key, defaultValue);

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => StoredSettings.SetFloat(key, value);

    /// <summary>The float under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => StoredSettings.GetFloat(key, defaultValue);

    /// <summary>Removes every value.</summary>
    public static void DeleteAll() => StoredSettings.DeleteAll();

    /// <summary>Removes one value.</summary>
    public static void DeleteKey(string key) => StoredSettings.DeleteKey(key);

    /// <summary>Whether a value is stored under the key.</summary>
    public static bool HasKey(string key) => StoredSettings.HasKey(key);

    /// <summary>Writes pending changes to disk.</summary>
    public static void Save() => StoredSettings.Save();
}
