using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Embervale.Engine;

/// <summary>
/// One runtime's persistent key-value settings (integers, floats, texts) in one file, "{data}/settings.json".
/// Writes replace the file atomically (<see cref="AtomicFile"/>). A file that cannot be read is kept aside as
/// "settings.json.corrupt" and the settings start from defaults. A value whose stored form does not fit the type
/// asked for (a fraction stored as an integer, a text as a number) reads as the default and stays stored as it was,
/// so one bad value never stops a start. <see cref="PersistentSettings"/> forwards here.
/// </summary>
public sealed class PersistentSettingsStore : IRuntimeSystem
{
    public const string FileName = "settings.json";

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnreadable = new(StringComparer.Ordinal);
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
    {
        if (!TryGet(key, "i", out var node))
        {
            return defaultValue;
        }

        return node is JsonValue value && value.TryGetValue<long>(out var number) && number is >= int.MinValue and <= int.MaxValue
            ? (int)number
            : Unreadable(key, "a whole number", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, "f", out var node))
        {
            return defaultValue;
        }

        return node is JsonValue value && value.TryGetValue<double>(out var number) && float.IsFinite((float)number)
            ? (float)number
            : Unreadable(key, "a number", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryGet(key, "s", out var node))
        {
            return defaultValue;
        }

        return node is JsonValue value && value.TryGetValue<string>(out var text) ? text : Unreadable(key, "a text", defaultValue);
    }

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
        _reportedUnreadable.Clear();
        _dirty = false;
        _path = Path.Combine(dataFolder, FileName);
        Directory.CreateDirectory(dataFolder);
        if (Directory.Exists(_path))
        {
            DataFolderRepair.KeepAside(_path, EngineLog.Error);
            return;
        }

        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            ReadValues(File.ReadAllBytes(_path));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException
                                       or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            KeepCorruptFileAside(ex.Message);
        }
    }

    private void ReadValues(byte[] bytes)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; the text after it is what counts.
        var text = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsSpan(Utf8Bom.Length) : bytes.AsSpan();
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
        if (root["values"] is not JsonObject values)
        {
            throw new JsonException("\"values\" is missing");
        }

        // Every entry is kept as stored, readable or not: one a later read cannot use answers the default then,
        // and is written back unchanged rather than lost.
        foreach (var (key, node) in values)
        {
            if (node is not null)
            {
                _values[key] = node.DeepClone();
            }
        }
    }

    private void KeepCorruptFileAside(string reason)
    {
        var path = _path!;
        var aside = path + ".corrupt";
        try
        {
            DataFolderRepair.MakeRoomForFile(aside, EngineLog.Warning);
            File.Move(path, aside, overwrite: true);
            EngineLog.Error($"Settings file {path} could not be read ({reason}); it was kept as {aside} and defaults are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings file {path} could not be read ({reason}) nor moved aside ({ex.Message}); defaults are used.");
        }
    }

    /// <summary>A stored value of the wrong form: the default answers, the value stays stored, and the log says so once.</summary>
    private T Unreadable<T>(string key, string expected, T defaultValue)
    {
        if (_reportedUnreadable.Add(key))
        {
            EngineLog.Warning($"Setting \"{key}\" in {FilePath} is not {expected}; the default is used and the stored value is left as it is.");
        }

        return defaultValue;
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
        if (!_values.TryGetValue(key, out var node) || node is not JsonObject entry || entry["t"] is not JsonValue tag
            || !tag.TryGetValue<string>(out var stored) || stored != type || entry["v"] is not { } v)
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
