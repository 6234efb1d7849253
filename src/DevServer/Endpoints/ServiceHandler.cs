using Embervale.DevServer.Http;
using Embervale.DevServer.Services;
using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Endpoints;

/// <summary>Wraps a service handler so each refusal is counted by reason and answered with its 4xx.</summary>
internal static class ServiceHandler
{
    public static Delegate Of(ServicesContext services, Func<HttpContext, Task<IResult>> handler) => Handler.Of(async http =>
    {
        try
        {
            return await handler(http);
        }
        catch (ServiceRejectedException e)
        {
            await services.Store.CountRejectionAsync(e.Reason);
            throw new RequestRejectedException(e.StatusCode, e.Message);
        }
    });
}
