using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Embervale.Engine;

/// <summary>
/// One runtime's persistent key-value settings (integers, floats, texts) in one file, "{data}/settings.json".
/// Writes replace the file atomically (<see cref="AtomicFile"/>). A file that cannot be read is kept aside as
/// "settings.json.corrupt" and the settings start from defaults. <see cref="PersistentSettings"/> forwards here.
/// </summary>
public sealed class PersistentSettingsStore : IRuntimeSystem
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private string? _path;
    private bool _dirty;
    private EngineRuntime? _runtime;

    /// <summary>Test hook: called with the temporary file's stream half-way through a write.</summary>
    internal Action<Stream>? WriteFaultInjector { get; set; }

    /// <summary>The settings file; until <see cref="Load"/> ran, the one in the runtime's data folder.</summary>
    public string FilePath => _path ?? Path.Combine(DataPath, FileName);

    public bool IsDirty => _dirty;

    private string DataPath => _runtime?.GetOrAddSystem<ApplicationServices>().DataPath ?? Application.DataPath;

    void IRuntimeSystem.Added(EngineRuntime runtime) => _runtime = runtime;

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, "i", out var node) ? (int)node.GetValue<long>() : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, "f", out var node) ? (float)node.GetValue<double>() : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, "s", out var node) ? node.GetValue<string>() : defaultValue;

    public void SetInt(string key, int value) => Set(key, "i", JsonValue.Create((long)value));

    public void SetFloat(string key, float value) => Set(key, "f", JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, "s", JsonValue.Create(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty || _path is null)
        {
            return;
        }

        var root = new JsonObject { ["version"] = 1 };
        var values = new JsonObject();
        foreach (var (key, node) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            values[key] = node.DeepClone();
        }

        root["values"] = values;
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        AtomicFile.Write(_path, bytes, WriteFaultInjector);
        _dirty = false;
    }

    /// <summary>Points the settings at a data folder and reads them (dropping anything unsaved from before).</summary>
    public void Load(string dataFolder)
    {
        _values.Clear();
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
                    _values[key] = entry.DeepClone();
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var aside = _path + ".corrupt";
            File.Move(_path, aside, overwrite: true);
            _values.Clear();
            EngineLog.Error($"Settings file {_path} could not be read ({ex.Message}); it was kept as {aside} and defaults are used.");
        }
    }

    private void EnsureLoaded()
    {
        if (_path is null)
        {
            Load(DataPath);
        }
    }

    private bool TryGet(string key, string type, out JsonNode value)
    {
        EnsureLoaded();
        value = null!;
        if (!_values.TryGetValue(key, out var entry) || entry["t"]?.GetValue<string>() != type || entry["v"] is not { } v)
        {
            return false;
        }

        value = v;
        return true;
    }

    private void Set(string key, string type, JsonNode value)
    {
        EnsureLoaded();
        _values[key] = new JsonObject { ["t"] = type, ["v"] = value };
        _dirty = true;
    }
}
