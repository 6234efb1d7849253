using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer.Http;

/// <summary>
/// Turns refused and unreadable requests into 4xx answers with a short reason. Logs name the route pattern,
/// never the raw path, which may carry a token.
/// </summary>
internal sealed class RejectionMiddleware(RequestDelegate next, ILogger<RejectionMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
        }
        catch (RequestRejectedException e) when (!http.Response.HasStarted)
        {
            await WriteAsync(http, e.StatusCode, e.Message);
        }
        catch (BadHttpRequestException e) when (!http.Response.HasStarted)
        {
            await WriteAsync(http, e.StatusCode, "The request could not be read.");
        }
        catch (Exception) when (http.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (Exception e) when (!http.Response.HasStarted)
        {
            logger.LogError("{Route} failed: {Error}: {Message}", RouteOf(http), e.GetType().Name, LoggableMessage(e));
            await WriteAsync(http, 500, "The server failed; see its log.");
        }
        catch (Exception e)
        {
            // Too late for a status; cutting the connection tells the caller the answer is incomplete, and keeps
            // the failure from reaching the framework's log, which would print the exception's file path.
            logger.LogError("{Route} failed while answering: {Error}: {Message}", RouteOf(http), e.GetType().Name, LoggableMessage(e));
            http.Abort();
        }
    }

    private static string RouteOf(HttpContext http) => http.GetEndpoint()?.DisplayName ?? "(no route)";

    /// <summary>
    /// The failure's message, unless it is a file system error: those name the absolute file, which carries the
    /// content folder and the request's own path.
    /// </summary>
    private static string LoggableMessage(Exception e) =>
        e is IOException or UnauthorizedAccessException ? "(a file could not be read)" : e.Message;

    private static Task WriteAsync(HttpContext http, int status, string reason)
    {
        http.Response.Clear();
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(reason + "\n");
    }
}
