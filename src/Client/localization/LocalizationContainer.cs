using Embervale.Engine;

namespace Localization;

/// <summary>A settings asset holding texts of one language.</summary>
public sealed class LocalizationContainer : SettingsAsset
{
    public List<KeyPairValue> data = new();

    /// <summary>Keeps the records of <paramref name="rawData"/> that are texts.</summary>
    public void Process(IEnumerable<object?> rawData)
    {
        data = rawData.OfType<KeyPairValue>().ToList();
    }
}
