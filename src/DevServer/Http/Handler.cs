using Microsoft.AspNetCore.Http;

namespace Embervale.DevServer.Http;

/// <summary>
/// Wraps a handler that takes only the context so it maps as a route handler whose result is written, rather
/// than as a plain request delegate whose result would be dropped.
/// </summary>
internal static class Handler
{
    public static Delegate Of(Func<HttpContext, Task<IResult>> handler) => handler;
}
