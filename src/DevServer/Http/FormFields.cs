namespace Embervale.DevServer.Http;

/// <summary>The fields of a URL-encoded form in the order they were sent; each key appears once.</summary>
internal sealed class FormFields
{
    private readonly Dictionary<string, string> _byKey;

    public FormFields(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        All = fields;
        _byKey = fields.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
    }

    public IReadOnlyList<KeyValuePair<string, string>> All { get; }

    public string? Optional(string key, int maxLength)
    {
        if (!_byKey.TryGetValue(key, out var value))
        {
            return null;
        }

        return value.Length <= maxLength
            ? value
            : throw new RequestRejectedException(400, $"The field \"{key}\" is longer than {maxLength} characters.");
    }

    public string Required(string key, int maxLength) =>
        Optional(key, maxLength) ?? throw new RequestRejectedException(400, $"The form lacks the field \"{key}\".");

    public string RequiredNonEmpty(string key, int maxLength) =>
        Required(key, maxLength) is { Length: > 0 } value ? value : throw new RequestRejectedException(400, $"The field \"{key}\" is empty.");

    /// <summary>
    /// A field that names something (a device, a step) and so has no control, format or line-breaking
    /// characters: those would let a peer forge lines in logs and reports, or pass one device off as another.
    /// </summary>
    public string RequiredVisible(string key, int maxLength, bool allowEmpty = true)
    {
        var value = allowEmpty ? Required(key, maxLength) : RequiredNonEmpty(key, maxLength);
        return IsVisible(value) ? value : throw new RequestRejectedException(400, $"The field \"{key}\" has control characters.");
    }

    public int RequiredInt(string key) =>
        int.TryParse(Required(key, 11), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new RequestRejectedException(400, $"The field \"{key}\" must be a whole number.");

    public static bool IsVisible(string text) =>
        !text.Any(c => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator);
}
