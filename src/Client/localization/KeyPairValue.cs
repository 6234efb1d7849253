namespace Localization;

/// <summary>One text of a language table: its id and its text.</summary>
public sealed class KeyPairValue
{
    public string key = string.Empty;
    public string value = string.Empty;
}
