/*
 * Takes crash reports and issues messaging tokens, each over a POST route. Report turns loosely
 * filled JSON into a CrashReport and leaves the handling of repeated ids to the store, whose
 * result becomes "stored" in the answer. Register makes a random token and stores its hash with
 * the installation, which is what the attribution endpoints later compare an uninstall token with.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>Crash and non-fatal reports (stored once per report id) and the messaging tokens given to installations.</summary>
internal static class CrashEndpoints
{
    public const string CrashPath = "/services/crash";
    public const string MessagingPath = "/services/messaging/register";
    /// <summary>
    /// Limits the whole body, and with it "customKeys" and "logs", which have no limit of their
    /// own.
    /// </summary>
    public const int MaxReportBytes = 256 * 1024;

    public static void Map(WebApplication app, ServicesContext services)
    {
        app.MapPost(CrashPath, ServiceHandler.Of(services, http => Report(http, services)));
        app.MapPost(MessagingPath, ServiceHandler.Of(services, http => Register(http, services)));
    }

    private static async Task<IResult> Report(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, MaxReportBytes);
        var root = ServiceBody.Object(document.RootElement, "A report");
        // The arguments are positional and many are texts, so a swapped pair would still compile;
        // keep them in the record's order. Ids, kind and message are required, the rest fall back
        // to defaults. Only a JSON true makes a report fatal: the text "true" counts as false. A
        // missing or fractional "time" becomes 0.
        var report = new CrashReport(
            ServiceBody.RequiredText(root, "id", ServiceNames.MaxIdLength, "invalid_name"),
            ServiceBody.RequiredText(root, "installationId", ServiceNames.MaxIdLength, "invalid_name"),
            root.TryGetProperty("fatal", out var fatal) && fatal.ValueKind == JsonValueKind.True,
            ServiceBody.RequiredText(root, "kind", 256),
            ServiceBody.RequiredText(root, "message", 64 * 1024),
            ServiceBody.OptionalText(root, "stackTrace", 128 * 1024) ?? "",
            ServiceBody.OptionalText(root, "module", 512) ?? "",
            ServiceBody.OptionalText(root, "userId", 256) ?? "",
            Raw(root, "customKeys", JsonValueKind.Object, "{}"),
            Raw(root, "logs", JsonValueKind.Array, "[]"),
            root.TryGetProperty("time", out var time) && time.TryGetInt64(out var ms) ? ms : 0);
        var stored = await services.Store.AddCrashReportAsync(report);
        return Results.Json(new { stored }, ServerContext.Json);
    }

    /// <summary>
    /// Gives the property's JSON text as it was sent, so the store receives it unparsed. Missing or
    /// null gives the caller's empty form; another kind is refused, such as an object for "logs".
    /// </summary>
    private static string Raw(JsonElement root, string name, JsonValueKind kind, string empty)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return empty;
        }

        return value.ValueKind == kind ? value.GetRawText() : throw ServiceBody.Malformed($"\"{name}\" has the wrong shape.");
    }

    /// <summary>Gives the installation a fresh token; only its hash is kept.</summary>
    private static async Task<IResult> Register(HttpContext http, ServicesContext services)
    {
        using var document = await ServiceBody.ReadJsonAsync(http.Request, 4096);
        var installation = ServiceBody.RequiredText(ServiceBody.Object(document.RootElement, "The request"), "installationId",
            ServiceNames.MaxIdLength, "invalid_name");
        // 32 random bytes make 44 Base64 characters, the last one padding; trimming leaves 43.
        // Replacing "+" and "/" lets the token stand in a URL without escaping.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Stored before the answer, so a client doesn't receive a token the store has yet to
        // learn. The token can't be read back from its hash, which makes this answer the only
        // place it appears.
        await services.Store.AddMessagingTokenAsync(ServicesContext.Hash(token), installation);
        return Results.Json(new { token }, ServerContext.Json);
    }
}
