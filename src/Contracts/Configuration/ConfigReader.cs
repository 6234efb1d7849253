/*
 * Looks up each key path first in the environment, then in the JSON tree through Find.
 * OptionalString is the base of the scalar readers: it returns a text or null, and Int, Bool and
 * RequiredString parse or check that text. The map readers combine the keys in the file with the
 * caller's known keys and read each one by its full path. A value of the wrong kind ends in a
 * ConfigurationException, while an unset one gives a fallback, null or no entry, depending on the
 * method.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Embervale.Contracts.Configuration;

/// <summary>
/// Reads typed values from the configuration document, letting the environment variable EMBERVALE_ followed by
/// the key path (segments joined with "_", upper case) win over the file: "verifyKey" is EMBERVALE_VERIFYKEY,
/// "devServer.versionPolicy.bundle" is EMBERVALE_DEVSERVER_VERSIONPOLICY_BUNDLE.
/// </summary>
internal sealed class ConfigReader
{
    public const string Prefix = "EMBERVALE_";
    private readonly JsonObject _root;
    private readonly Func<string, string?> _environment;
    private readonly string _source;

    public ConfigReader(JsonObject root, Func<string, string?> environment, string source)
    {
        _root = root;
        _environment = environment;
        _source = source;
    }

    /// <summary>
    /// Upper-casing means that paths differing only in letter case share one variable.
    /// </summary>
    public static string VariableName(params string[] path) => Prefix + string.Join("_", path).ToUpperInvariant();

    public string? OptionalString(params string[] path)
    {
        var fromEnvironment = _environment(VariableName(path));
        // An empty variable still counts as set and hides the file's value; RequiredString then
        // reports the key as missing, and Int and Bool report it as invalid.
        if (fromEnvironment != null)
        {
            return fromEnvironment;
        }

        var node = Find(path);
        // A key that is absent and a key holding JSON null look the same here: both are unset.
        if (node == null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out string? text))
        {
            return text;
        }

        // Numbers and booleans return as their JSON text, such as 8080 or true, so Int and Bool
        // parse file and environment values the same way. Objects and arrays fall through to the
        // error.
        if (node is JsonValue number && number.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
        {
            return number.ToJsonString();
        }

        throw Invalid(path, "a text");
    }

    public string RequiredString(params string[] path) =>
        OptionalString(path) is { Length: > 0 } text ? text : throw Missing(path);

    public int Int(int fallback, params string[] path)
    {
        var text = OptionalString(path);
        if (text == null)
        {
            return fallback;
        }

        // The fallback is for unset keys only: a text such as "1.5", or a number beyond the int
        // range, throws instead of quietly becoming the default.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Invalid(path, "a whole number");
    }

    public bool Bool(bool fallback, params string[] path)
    {
        var text = OptionalString(path);
        if (text == null)
        {
            return fallback;
        }

        // Accepts any letter case, such as "True", but not "1" or "yes".
        return bool.TryParse(text, out var value) ? value : throw Invalid(path, "true or false");
    }

    /// <summary>A map of texts; <paramref name="knownKeys"/> may be set from the environment even when the file lacks them.</summary>
    public IReadOnlyDictionary<string, string> StringMap(IEnumerable<string> knownKeys, params string[] path)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // The environment is asked by name and never listed, so a key that is absent from the file
        // is found there only if the caller names it in knownKeys.
        foreach (var key in KeysOf(path).Concat(knownKeys).Distinct(StringComparer.Ordinal))
        {
            // Unset keys get no entry, so callers must expect a known key to be absent.
            if (OptionalString([.. path, key]) is { } value)
            {
                result[key] = value;
            }
        }

        return result;
    }

    public IReadOnlyDictionary<string, bool> BoolMap(IEnumerable<string> knownKeys, params string[] path)
    {
        var result = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var key in KeysOf(path).Concat(knownKeys).Distinct(StringComparer.Ordinal))
        {
            // Unlike StringMap, a known key that is set nowhere still gets an entry, with the
            // value false.
            result[key] = Bool(false, [.. path, key]);
        }

        return result;
    }

    /// <summary>A map of text lists; an environment value is a JSON array of texts or one plain text.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> StringListMap(IEnumerable<string> knownKeys, params string[] path)
    {
        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var key in KeysOf(path).Concat(knownKeys).Distinct(StringComparer.Ordinal))
        {
            string[] full = [.. path, key];
            var fromEnvironment = _environment(VariableName(full));
            if (fromEnvironment != null)
            {
                // The value ["a","b"] gives two items, while a,b without brackets stays one item;
                // a text starting with a bracket must therefore be valid JSON.
                result[key] = fromEnvironment.TrimStart().StartsWith('[') ? ParseList(fromEnvironment, full) : [fromEnvironment];
            }
            else if (Find(full) is JsonArray array)
            {
                // Each item must be a JSON string; a number or null in the list throws, with none
                // of the conversion OptionalString does.
                result[key] = array.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : throw Invalid(full, "a list of texts")).ToArray();
            }
            else if (Find(full) != null)
            {
                throw Invalid(full, "a list of texts");
            }
        }
        return result;
    }

    /// <summary>True when the file holds a value at <paramref name="path"/>.</summary>
    public bool Has(params string[] path) => Find(path) != null;

    /// <summary>
    /// Returned rather than thrown, so callers can write throw inside an expression. Like Invalid,
    /// it names the key and its variable but leaves the value out of the message.
    /// </summary>
    public ConfigurationException Missing(string[] path) =>
        new($"The configuration key \"{string.Join(".", path)}\" is missing or empty in {_source}; add it there or set {VariableName(path)}.");

    public ConfigurationException Invalid(string[] path, string expected) =>
        new($"The configuration key \"{string.Join(".", path)}\" in {_source} (or {VariableName(path)}) must be {expected}; fix the value.");

    private string[] ParseList(string json, string[] path)
    {
        try
        {
            return JsonSerializer.Deserialize<string[]>(json) ?? throw Invalid(path, "a JSON list of texts");
        }
        catch (JsonException)
        {
            // Malformed JSON is reported under the key's name, as the same exception type as other
            // bad values.
            throw Invalid(path, "a JSON list of texts");
        }
    }

    /// <summary>
    /// Gives no keys when the path is missing or holds something other than an object, which leaves
    /// only the caller's known keys.
    /// </summary>
    private IEnumerable<string> KeysOf(string[] path) =>
        Find(path) is JsonObject obj ? obj.Select(p => p.Key).ToArray() : [];

    private JsonNode? Find(string[] path)
    {
        JsonNode? node = _root;
        foreach (var segment in path)
        {
            // Each step replaces node with the child. A missing segment, or a parent that is not
            // an object, ends the walk with null; an empty path returns the root.
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(segment, out node))
            {
                return null;
            }
        }
        return node;
    }
}
