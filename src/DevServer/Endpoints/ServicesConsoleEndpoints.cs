/*
 * Builds one HTML page that shows what the services' store, the remote config and the account
 * database hold at the moment of the request. Map registers the route, Page refuses callers from
 * other addresses and gathers the data, and Table writes each section into one shared
 * StringBuilder. Nothing is cached, so a reload reads everything again.
 */
using System.Net;
using System.Text;
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>
/// A read-only page for the developer on the same machine: the newest analytics events, crash reports, ad and
/// attribution calls, refused requests, remote-config values and accounts. Every value is HTML-encoded; tokens
/// are never stored, so none can show.
/// </summary>
internal static class ServicesConsoleEndpoints
{
    public const string ConsolePath = "/services/console";
    /// <summary>
    /// Caps the event, crash report and record tables separately; the other three tables are given
    /// no limit.
    /// </summary>
    public const int Latest = 50;

    public static void Map(WebApplication app, ServerContext server, ServicesContext services)
    {
        app.MapGet(ConsolePath, Http.Handler.Of(http => Task.FromResult(Page(http, server, services))));
    }

    private static IResult Page(HttpContext http, ServerContext server, ServicesContext services)
    {
        if (http.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
        {
            return Results.StatusCode(403);
        }

        var html = new StringBuilder(16 * 1024);
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Embervale services</title></head><body>");
        html.Append("<h1>Embervale services</h1>");
        // Each row's cells must follow the order of the headers, as Table pairs them by position
        // only. The three capped lists are reversed from the order in which the store returns
        // them.
        Table(html, "events", "Analytics events", ["Seq", "Installation", "Kind", "Name", "Value", "Parameters"],
            services.Store.ListEvents(Latest).Reverse().Select(e => new[] { e.Seq.ToString(), e.Installation, e.Kind, e.Name, e.Value ?? "", e.ParamsJson }));
        Table(html, "crash-reports", "Crash reports", ["Id", "Fatal", "Kind", "Module", "Message"],
            services.Store.ListCrashReports(Latest).Reverse().Select(r => new[] { r.ReportId, r.Fatal ? "yes" : "no", r.Kind, r.Module, r.Message }));
        Table(html, "records", "Ads and attribution", ["Seq", "Area", "Kind", "Name", "Installation"],
            services.Store.ListRecords(null, Latest).Reverse().Select(r => new[] { r.Seq.ToString(), r.Area, r.Kind, r.Name, r.Installation }));
        Table(html, "rejections", "Refused requests", ["Reason", "Count"],
            services.Store.Rejections().Select(r => new[] { r.Key, r.Value.ToString() }));
        Table(html, "remote-config", "Remote config", ["Key", "Value"],
            services.GetRemoteConfig().Select(v => new[] { v.Key, v.Value }));
        Table(html, "accounts", "Accounts", ["User", "Device", "Data variant", "Developer"],
            server.Database.ListAccounts().Select(a => new[] { a.UserId.ToString(), a.Device ?? "", a.DataVariant, a.IsDeveloper ? "yes" : "no" }));
        html.Append("</body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Titles, headers and cells are encoded here, so callers pass plain text: "&lt;b&gt;" comes
    /// out as "&amp;lt;b&amp;gt;". The id is written as it stands, which is why callers give it as
    /// a literal. Without rows the table keeps its headers and an empty body.
    /// </summary>
    private static void Table(StringBuilder html, string id, string title, string[] headers, IEnumerable<string[]> rows)
    {
        html.Append("<h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2><table id=\"").Append(id).Append("\"><thead><tr>");
        foreach (var header in headers)
        {
            html.Append("<th>").Append(WebUtility.HtmlEncode(header)).Append("</th>");
        }

        html.Append("</tr></thead><tbody>");
        // The rows are lazy queries, so the conversion of each entry to text runs during this
        // loop.
        foreach (var row in rows)
        {
            html.Append("<tr>");
            foreach (var cell in row)
            {
                html.Append("<td>").Append(WebUtility.HtmlEncode(cell)).Append("</td>");
            }

            html.Append("</tr>");
        }

        html.Append("</tbody></table>");
    }
}
