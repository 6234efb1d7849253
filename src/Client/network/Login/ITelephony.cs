namespace Embervale.Client.Network;

/// <summary>The telephony service's country codes (ISO 3166 two letters, any case; empty when unknown).</summary>
public interface ITelephony
{
    string SimCountryIso { get; }

    string NetworkCountryIso { get; }
}
