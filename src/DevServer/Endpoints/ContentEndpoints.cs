using Embervale.Contracts.Configuration;
using Embervale.DevServer.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Embervale.DevServer.Endpoints;

/// <summary>
/// The content server: the maintenance flags from the server's state, and the content build as static files with
/// lengths and byte ranges. Files outside the content folder, hidden files and symbolic links are never served.
/// </summary>
internal static class ContentEndpoints
{
    public static void Map(WebApplication app, ServerContext server, string contentBasePath)
    {
        app.MapMethods(contentBasePath + "/maintenance/{serverType}/maintenance.json", ["GET", "HEAD"], (HttpContext http, string serverType) =>
        {
            if (serverType is not (ServerTypeNames.Live or ServerTypeNames.Staging))
            {
                return Results.NotFound();
            }

            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { maintenance = server.State.IsMaintenance(serverType) }, ServerContext.Json);
        });
    }

    public static void UseContentFiles(WebApplication app, string contentDirectory, string contentBasePath)
    {
        var provider = new PhysicalFileProvider(Path.GetFullPath(contentDirectory), ExclusionFilters.Sensitive);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".json"] = "application/json";
        types.Mappings[".lua"] = "text/plain";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContainedFileProvider(provider, Path.GetFullPath(contentDirectory)),
            RequestPath = contentBasePath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
    }
}
