/*
 * Stores batches of analytics events and hands out remote config values. Ingest parses the whole
 * batch before it hands the items to the store in one call, and answers with the store's two
 * counts. RemoteConfig only reads: the throttle time and the values come from the services
 * context, and an ETag lets a client skip values it already has.
 */
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>
/// Analytics ingest and remote config. A batch is acknowledged (200) only once all of it is stored; an event id
/// seen before counts as a duplicate, so a batch resent after a lost answer is stored once.
/// </summary>
internal static class AnalyticsEndpoints
{
    public const string BatchPath = "/services/analytics/batch";
    public const string RemoteConfigPath = "/services/remote-config";

    public static void Map(WebApplication app, ServicesContext services)
    {
        app.MapPost(BatchPath, ServiceHandler.Of(services, http => Ingest(http, services)));
        app.MapGet(RemoteConfigPath, Handler(services));
    }

    /// <summary>
    /// RemoteConfig has nothing to await, so its result is wrapped in a finished task to fit the
    /// asynchronous handler.
    /// </summary>
    private static Delegate Handler(ServicesContext services) => Http.Handler.Of(http => Task.FromResult(RemoteConfig(http, services)));

    private static async Task<IResult> Ingest(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, AnalyticsBatch.MaxBodyBytes);
        var (installation, items) = AnalyticsBatch.Parse(document.RootElement);
        var (stored, duplicates) = await services.Store.IngestAsync(installation, items);
        return Results.Json(new { stored, duplicates }, ServerContext.Json);
    }

    private static IResult RemoteConfig(HttpContext http, ServicesContext services)
    {
        if (services.ThrottledUntil is { } until)
        {
            // Rounded up and never below 1, so a client isn't told to come back too early: 2.1
            // seconds left gives 3, and a time just passed gives 1. The body carries the exact
            // moment in Unix milliseconds.
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling((until - services.Clock.GetUtcNow()).TotalSeconds)).ToString();
            return Results.Json(new { throttledUntil = until.ToUnixTimeMilliseconds() }, ServerContext.Json, statusCode: 429);
        }

        var values = services.GetRemoteConfig();
        var etag = ServicesContext.ETagOf(values);
        // Set before the comparison so that the 304 carries the tag as well as the full answer.
        http.Response.Headers.ETag = etag;
        if (http.Request.Headers.IfNoneMatch.Any(tag => tag == etag))
        {
            return Results.StatusCode(304);
        }

        return Results.Json(new { values }, ServerContext.Json);
    }
}
