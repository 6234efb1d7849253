/*
 * Collects error reports posted as forms and stores them in the server's database. The customer
 * token and the tag come from the path and are checked first, in that order, so a request that
 * fails there is refused before its body is read.
 */
using System.Security.Cryptography;
using System.Text;
using Embervale.DevServer.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>The log collector: error reports posted to {base}/inputs/{customer token}/tag/{tag}.</summary>
internal static class LogEndpoints
{
    public static void Map(WebApplication app, ServerContext server, string logBasePath)
    {
        app.MapPost(logBasePath + "/inputs/{token}/tag/{tag}", (HttpContext http, string token, string tag) => Collect(http, server, token, tag));
    }

    private static async Task<IResult> Collect(HttpContext http, ServerContext server, string token, string tag)
    {
        // The comparison works on bytes, so both tokens are encoded the same way. For equal
        // lengths its time doesn't depend on where they differ; different lengths simply don't
        // match.
        var expected = Encoding.UTF8.GetBytes(server.Config.LogCustomerToken);
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(token)))
        {
            throw new RequestRejectedException(403, "Unknown customer token.");
        }

        // "client-1.2_beta" passes, while a tag with a space or an accented letter is refused.
        if (tag.Length is 0 or > 128 || !tag.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            throw new RequestRejectedException(400, "A tag is 1 to 128 letters, digits, \".\", \"_\" or \"-\".");
        }

        var form = await FormReader.ReadAsync(http.Request, ServerContext.MaxLogFormBytes);
        // LEVEL must have content, and Message must be present. The two optional fields become
        // empty texts when absent, so the database call gets no nulls. Message and Stack_Trace may
        // each be as long as the whole form's limit, which leaves that limit to bound them
        // together.
        var level = form.RequiredNonEmpty("LEVEL", 32);
        var message = form.Required("Message", ServerContext.MaxLogFormBytes);
        var stackTrace = form.Optional("Stack_Trace", ServerContext.MaxLogFormBytes) ?? "";
        var deviceModel = form.Optional("Device_Model", 256) ?? "";
        await server.Database.AddLogReportAsync(tag, level, message, stackTrace, deviceModel);
        return Results.Json(new { response = "ok" }, ServerContext.Json);
    }
}
