using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Embervale.Engine;

/// <summary>
/// Persistent key-value settings (integers, floats, texts) in one file, "{data}/settings.json". Writes go to a
/// temporary file that replaces the real one by rename only when complete, so a crash mid-write never leaves a
/// half-written file in its place. A file that cannot be read is kept aside as "settings.json.corrupt" and the
/// settings start from defaults. Changes are written at the end of the frame they were made in.
/// </summary>
public static class PersistentSettings
{
    private const string FileName = "settings.json";
    private static readonly Dictionary<string, JsonNode> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    /// <summary>Test hook: called with the temporary file's stream half-way through a write.</summary>
    internal static Action<Stream>? WriteFaultInjector { get; set; }

    public static string FilePath => _path ?? Path.Combine(Application.DataPath, FileName);

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, "i", out var node) ? (int)node.GetValue<long>() : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, "f", out var node) ? (float)node.GetValue<double>() : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => TryGet(key, "s", out var node) ? node.GetValue<string>() : defaultValue;

    public static void SetInt(string key, int value) => Set(key, "i", JsonValue.Create((long)value));

    public static void SetFloat(string key, float value) => Set(key, "f", JsonValue.Create((double)value));

    public static void SetString(string key, string value) => Set(key, "s", JsonValue.Create(value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key))
        {
            MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        MarkDirty();
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        if (!_dirty || _path is null)
        {
            return;
        }

        var root = new JsonObject { ["version"] = 1 };
        var values = new JsonObject();
        foreach (var (key, node) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            values[key] = node.DeepClone();
        }

        root["values"] = values;
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        WriteAtomically(_path, bytes);
        _dirty = false;
    }

    /// <summary>Points the settings at a data folder and reads them (dropping anything unsaved from before).</summary>
    public static void Load(string dataFolder)
    {
        Values.Clear();
        _dirty = false;
        _path = Path.Combine(dataFolder, FileName);
        Directory.CreateDirectory(dataFolder);
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(_path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            if (root["values"] is not JsonObject values)
            {
                throw new JsonException("\"values\" is missing");
            }

            foreach (var (key, node) in values)
            {
                if (node is JsonObject entry && entry["t"] is JsonValue && entry["v"] is not null)
                {
                    Values[key] = entry.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var aside = _path + ".corrupt";
            File.Move(_path, aside, overwrite: true);
            Values.Clear();
            EngineLog.Error($"Settings file {_path} could not be read ({ex.Message}); it was kept as {aside} and defaults are used.");
        }
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var half = bytes.Length / 2;
            stream.Write(bytes, 0, half);
            WriteFaultInjector?.Invoke(stream);
            stream.Write(bytes, half, bytes.Length - half);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static void EnsureLoaded()
    {
        if (_path is null)
        {
            Load(Application.DataPath);
        }
    }

    private static bool TryGet(string key, string type, out JsonNode value)
    {
        EnsureLoaded();
        value = null!;
        if (!Values.TryGetValue(key, out var entry) || entry["t"]?.GetValue<string>() != type || entry["v"] is not { } v)
        {
            return false;
        }

        value = v;
        return true;
    }

    private static void Set(string key, string type, JsonNode value)
    {
        EnsureLoaded();
        Values[key] = new JsonObject { ["t"] = type, ["v"] = value };
        MarkDirty();
    }

    private static void MarkDirty() => _dirty = true;
}
