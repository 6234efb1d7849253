/*
 * Plays an attribution service over five POST routes. Each handler reads a size-limited JSON body,
 * takes the installation id from it and, when the request is accepted, stores a record under one
 * area name. Start depends on the records of earlier starts, and UninstallToken on the messaging
 * tokens registered in the same store. Failures the service itself would report travel inside a
 * 200 answer, while malformed requests are refused by throwing.
 */
using System.Text.Json;
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>
/// The attribution stand-in: a start answers conversion data (the configured map, "is_first_launch" true only at
/// an installation's first start) or a conversion error; in-app events, the customer id, invite and store links and
/// uninstall tokens (kept only as hashes) are recorded.
/// </summary>
internal static class AttributionEndpoints
{
    public const string StartPath = "/services/attribution/start";
    public const string EventPath = "/services/attribution/event";
    public const string CustomerPath = "/services/attribution/customer";
    public const string LinkPath = "/services/attribution/link";
    public const string UninstallTokenPath = "/services/attribution/uninstall-token";
    private const string Area = "attribution";

    public static void Map(WebApplication app, ServicesContext services)
    {
        app.MapPost(StartPath, ServiceHandler.Of(services, http => Start(http, services)));
        app.MapPost(EventPath, ServiceHandler.Of(services, http => Event(http, services)));
        app.MapPost(CustomerPath, ServiceHandler.Of(services, http => Customer(http, services)));
        app.MapPost(LinkPath, ServiceHandler.Of(services, http => Link(http, services)));
        app.MapPost(UninstallTokenPath, ServiceHandler.Of(services, http => UninstallToken(http, services)));
    }

    private static async Task<IResult> Start(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 4096);
        var installation = Installation(document.RootElement);
        // The count must be read before this start is recorded; afterwards it would be at least 1
        // and no start would be the first.
        var first = services.Store.CountRecords(Area, "start", installation) == 0;
        // Recorded even when a conversion error is answered below, so a retry after that error
        // already reports "is_first_launch" as "false".
        await services.Store.AddRecordAsync(Area, "start", "start", installation, "");
        // An error wins over a status: when both are set, the status is not used.
        var (error, status) = services.AttributionSwitches();
        if (error is not null)
        {
            return Results.Json(new { statusCode = 200, conversionError = error }, ServerContext.Json);
        }

        // The configured map is copied for each request, so the values set here stay out of the
        // shared settings. The initializer assigns by key and so replaces a configured
        // "is_first_launch" instead of failing on the duplicate.
        var conversion = new SortedDictionary<string, string>(services.Settings.ConversionData.ToDictionary(), StringComparer.Ordinal)
        {
            ["is_first_launch"] = first ? "true" : "false",
        };
        // Without a switched status the configured "af_status" stays as it is, or stays absent.
        if (status is not null)
        {
            conversion["af_status"] = status;
        }

        return Results.Json(new { statusCode = 200, conversion }, ServerContext.Json);
    }

    private static async Task<IResult> Event(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 16 * 1024);
        var installation = Installation(document.RootElement);
        var name = ServiceBody.RequiredText(document.RootElement, "name", 100);
        // Values runs before the store call, so an event with a bad map is refused whole and
        // leaves no record.
        await services.Store.AddRecordAsync(Area, "event", name, installation, Values(document.RootElement, "values"));
        return Results.Json(new { statusCode = 200 }, ServerContext.Json);
    }

    private static async Task<IResult> Customer(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 4096);
        var installation = Installation(document.RootElement);
        var customer = ServiceBody.RequiredText(document.RootElement, "customerId", 256);
        await services.Store.AddRecordAsync(Area, "customer", customer, installation, "");
        return Results.Json(new { statusCode = 200 }, ServerContext.Json);
    }

    private static async Task<IResult> Link(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 16 * 1024);
        var installation = Installation(document.RootElement);
        var kind = ServiceBody.RequiredText(document.RootElement, "kind", 16);
        // A store link is the same configured text for all installations; "parameters" is not read
        // for it.
        if (kind == "store")
        {
            await services.Store.AddRecordAsync(Area, "store-link", "store", installation, "");
            return Results.Json(new { statusCode = 200, link = services.Settings.StoreLink }, ServerContext.Json);
        }

        if (kind != "invite")
        {
            throw ServiceBody.Malformed("\"kind\" is invite or store.");
        }

        // Values has already refused anything but texts, which GetString below relies on, and has
        // sorted the keys. A missing map arrives here as "{}" and ends in the error answer.
        var parameters = Values(document.RootElement, "parameters");
        using var parsed = JsonDocument.Parse(parameters);
        // This is a 200 answer with an "error" text and no "link", and nothing is recorded.
        if (!parsed.RootElement.EnumerateObject().Any())
        {
            return Results.Json(new { statusCode = 200, error = "An invite link needs at least one parameter." }, ServerContext.Json);
        }

        // Names and values are escaped one by one, so "&" or "=" inside them can't split the
        // query. For example {"b":"x y","a":"1"} becomes a=1&b=x%20y, in the key order Values
        // gave.
        var query = string.Join("&", parsed.RootElement.EnumerateObject()
            .Select(p => Uri.EscapeDataString(p.Name) + "=" + Uri.EscapeDataString(p.Value.GetString() ?? "")));
        var link = services.Settings.InviteLinkBase + installation + "?" + query;
        await services.Store.AddRecordAsync(Area, "invite-link", "invite", installation, link);
        return Results.Json(new { statusCode = 200, link }, ServerContext.Json);
    }

    private static async Task<IResult> UninstallToken(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 4096);
        var installation = Installation(document.RootElement);
        var token = ServiceBody.RequiredText(document.RootElement, "token", 512);
        // The token counts as known only if it was registered for this same installation; one
        // given to another installation is recorded as "unknown". The hash must be the function
        // used at registration, or no token would match. The caller gets the same answer either
        // way.
        var known = services.Store.MessagingTokenOwner(ServicesContext.Hash(token)) == installation;
        await services.Store.AddRecordAsync(Area, "uninstall-token", known ? "known" : "unknown", installation, "");
        return Results.Json(new { statusCode = 200 }, ServerContext.Json);
    }

    private static string Installation(JsonElement root) =>
        ServiceBody.RequiredText(ServiceBody.Object(root, "The request"), "installationId", ServiceNames.MaxIdLength, "invalid_name");

    /// <summary>A text-to-text map as canonical JSON; any other shape is refused.</summary>
    private static string Values(JsonElement root, string name)
    {
        // Leaving the map out and sending null both mean an empty map.
        if (!root.TryGetProperty(name, out var values) || values.ValueKind == JsonValueKind.Null)
        {
            return "{}";
        }

        ServiceBody.Object(values, $"\"{name}\"");
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in values.EnumerateObject())
        {
            // Keys are limited to 100 and values to 1024. A number is refused, so {"price":5} gets
            // a 400 where {"price":"5"} passes. When a name occurs twice the later value wins.
            map[ServiceBody.CheckedText(entry.Name, "key", 100, "invalid_value")] = entry.Value.ValueKind == JsonValueKind.String
                ? ServiceBody.CheckedText(entry.Value.GetString()!, "value", 1024, "invalid_value")
                : throw new ServiceRejectedException(400, "invalid_value", "The values are texts.");
        }

        // The ordinal sort makes equal maps give equal text, in whatever order the client sent the
        // keys.
        return JsonSerializer.Serialize(map);
    }
}
