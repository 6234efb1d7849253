namespace Embervale.Engine.Tests.Assets;

/// <summary>A settings class loaded from content in the tests.</summary>
public sealed class TestLanguageSetting : SettingsAsset
{
    public string defaultLanguage = "";

    public int version;
}
