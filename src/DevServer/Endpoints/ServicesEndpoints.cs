/*
 * Registers the four service groups and the console page in one call, all on the same services
 * context; only the console needs the server context as well.
 */
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Builder;

namespace Embervale.DevServer.Endpoints;

/// <summary>Maps every outside-service stand-in under /services.</summary>
internal static class ServicesEndpoints
{
    public static void Map(WebApplication app, ServerContext server, ServicesContext services)
    {
        AnalyticsEndpoints.Map(app, services);
        CrashEndpoints.Map(app, services);
        AdEndpoints.Map(app, services);
        AttributionEndpoints.Map(app, services);
        ServicesConsoleEndpoints.Map(app, server, services);
    }
}
