namespace Embervale.Client.Network;

/// <summary>A device without telephony (the desktop): no SIM and no network country.</summary>
public sealed class NoTelephony : ITelephony
{
    public string SimCountryIso { get; init; } = string.Empty;

    public string NetworkCountryIso { get; init; } = string.Empty;
}
