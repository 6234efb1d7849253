/*
 * Plays an ad network over three POST routes. Each handler reads a size-limited JSON body, checks
 * its ids and writes the outcome to the shared store under one area name. Load makes the ad id and
 * stores it; Reward looks that record up, so a reward can only follow a load of the same unit.
 * Impression stores what it is told without such a lookup.
 */
using System.Text.Json;
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>
/// The ad inventory stand-in: a load of a configured unit is filled (an ad id, its length and reward) or answers
/// a load error; impressions and rewards are recorded, a reward only for an ad id a rewarded load gave out.
/// </summary>
internal static class AdEndpoints
{
    public const string LoadPath = "/services/ads/load";
    public const string ImpressionPath = "/services/ads/impression";
    public const string RewardPath = "/services/ads/reward";
    private const string Area = "ads";

    public static void Map(WebApplication app, ServicesContext services)
    {
        app.MapPost(LoadPath, ServiceHandler.Of(services, http => Load(http, services)));
        app.MapPost(ImpressionPath, ServiceHandler.Of(services, http => Impression(http, services)));
        app.MapPost(RewardPath, ServiceHandler.Of(services, http => Reward(http, services)));
    }

    private static async Task<IResult> Load(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 4096);
        var root = ServiceBody.Object(document.RootElement, "The request");
        var installation = ServiceBody.RequiredText(root, "installationId", ServiceNames.MaxIdLength, "invalid_name");
        var unitId = ServiceBody.RequiredText(root, "adUnitId", 128);
        var format = ServiceBody.RequiredText(root, "format", 32);
        // A known unit asked for under another format is answered like an unknown one. Load
        // failures are ordinary 200 answers, so a client must read "loaded" and not the status.
        if (!services.Settings.AdUnits.TryGetValue(unitId, out var unit) || unit.Format != format)
        {
            return Results.Json(new { loaded = false, errorCode = "AdUnitNotFound", message = $"No {format} ad unit {unitId}." }, ServerContext.Json);
        }

        // The miss is stored under its own kind, "no-fill", so the lookup in Reward, which asks
        // for "load" records, can't match it.
        if (!services.IsFilled(unitId, unit))
        {
            await services.Store.AddRecordAsync(Area, "no-fill", unitId, installation, "");
            return Results.Json(new { loaded = false, errorCode = "NoFill", message = "No ad available." }, ServerContext.Json);
        }

        // The id is 32 hex digits. It is stored before the answer goes out, so a reward sent right
        // after the answer finds its load.
        var adId = Guid.NewGuid().ToString("N");
        await services.Store.AddRecordAsync(Area, "load", unitId, installation, adId);
        return Results.Json(new
        {
            loaded = true,
            adId,
            title = unit.Title,
            durationSeconds = unit.DurationSeconds,
            rewardType = unit.RewardType,
            rewardAmount = unit.RewardAmount,
        }, ServerContext.Json);
    }

    private static async Task<IResult> Impression(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 16 * 1024);
        // This has to come before the "data" lookup: it refuses a root that is not an object, on
        // which TryGetProperty would throw.
        var (installation, unitId, adId) = Ad(document.RootElement);
        // "data" is optional, and a value of another shape is replaced by "{}" instead of being
        // refused. The raw JSON follows the ad id and a space in the stored text.
        var data = document.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? d.GetRawText() : "{}";
        await services.Store.AddRecordAsync(Area, "impression", unitId, installation, adId + " " + data);
        return Results.Json(new { recorded = true }, ServerContext.Json);
    }

    private static async Task<IResult> Reward(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 4096);
        var (installation, unitId, adId) = Ad(document.RootElement);
        // Unit and ad id must match together: an id from a load of unit A, sent with unit B, gets
        // the 404.
        if (!services.Store.HasRecord(Area, "load", unitId, adId))
        {
            throw new ServiceRejectedException(404, "invalid_value", "No such ad was loaded.");
        }

        await services.Store.AddRecordAsync(Area, "reward", unitId, installation, adId);
        return Results.Json(new { recorded = true }, ServerContext.Json);
    }

    /// <summary>
    /// Reads the three ids that Impression and Reward share. The object check is called only for
    /// its refusal, so its result is dropped.
    /// </summary>
    private static (string Installation, string UnitId, string AdId) Ad(JsonElement root)
    {
        ServiceBody.Object(root, "The request");
        return (ServiceBody.RequiredText(root, "installationId", ServiceNames.MaxIdLength, "invalid_name"),
            ServiceBody.RequiredText(root, "adUnitId", 128),
            ServiceBody.RequiredText(root, "adId", ServiceNames.MaxIdLength, "invalid_name"));
    }
}
