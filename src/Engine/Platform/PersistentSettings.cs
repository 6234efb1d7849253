namespace Embervale.Engine;

/// <summary>
/// The current runtime's persistent key-value settings (<see cref="PersistentSettingsStore"/>), reached the
/// familiar way. Changes are written at the end of the frame they were made in.
/// </summary>
public static class PersistentSettings
{
    public static string FilePath => Store.FilePath;

    private static PersistentSettingsStore Store => EngineRuntime.Require("Persistent settings").GetOrAddSystem<PersistentSettingsStore>();

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Store.Save();

    /// <summary>Points the settings at a data folder and reads them (dropping anything unsaved from before).</summary>
    public static void Load(string dataFolder) => Store.Load(dataFolder);
}
