namespace Localization;

/// <summary>Texts of one runtime whose placeholders did not match their parameters, so each is reported once.</summary>
public sealed class LocalizedTextReports
{
    public HashSet<string> FormatErrors { get; } = new(StringComparer.Ordinal);
}
