/*
 * Callbacks through which an attribution service hands its results over as plain strings, with
 * separate success and failure methods for conversion data, app-open attribution and invite links.
 */
namespace Embervale.Client.Services;

/// <summary>Receives the attribution service's results, on the main thread.</summary>
public interface IAttributionReceiver
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);

    void onInviteLinkGenerated(string link);

    void onInviteLinkGeneratedFailure(string error);

    void onOpenStoreLinkGenerated(string link);
}
