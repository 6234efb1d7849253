/*
 * Sits between the game and a development server as a small web application on a loopback port.
 * StartAsync binds it and publishes the address as Authority; from then on HandleAsync takes each
 * request, asks the Fails rule about its path, and either answers with the fault page or relays
 * the request and its response. The rule and the failure counter are shared between the test's
 * thread and the request threads, so a fault can be switched on or off while the proxy runs.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// A loopback HTTP proxy in front of a development server that answers the requests a test chooses with a 502
/// gateway page instead of passing them on: a login or content server that has gone wrong, switched off again
/// by the test.
/// </summary>
internal sealed class FaultProxy : IAsyncDisposable
{
    /// <summary>
    /// Left out in both directions, in any letter case, because they describe one connection: the
    /// client derives Host from the target address, and each side frames its own body.
    /// </summary>
    private static readonly HashSet<string> Unforwarded = new(StringComparer.OrdinalIgnoreCase) { "Host", "Connection", "Transfer-Encoding", "Keep-Alive" };

    private readonly WebApplication _app;
    private readonly Uri _target;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Volatile because the test replaces the rule while request threads read it; a request sees
    /// either the old delegate or the new one, never a mixture.
    /// </summary>
    private volatile Func<string, bool> _fails = _ => false;

    private FaultProxy(WebApplication app, Uri target)
    {
        _app = app;
        _target = target;
    }

    /// <summary>Host and port, without a scheme (as the local login server is written).</summary>
    public string Authority { get; private set; } = string.Empty;

    /// <summary>Which request paths fail; the rest reach the server.</summary>
    public Func<string, bool> Fails
    {
        get => _fails;
        set => _fails = value;
    }

    /// <summary>How many requests were answered with the fault.</summary>
    public int FailedCount => _failed;

    private int _failed;

    public static async Task<FaultProxy> StartAsync(Uri target)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = Environments.Production });
        builder.Logging.ClearProviders();
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        // Port 0 lets the system pick a free port, so proxies running side by side do not collide.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler is a method of the proxy, so the proxy must exist before the app starts, and
        // Authority can only be filled in afterwards.
        var proxy = new FaultProxy(app, target);
        app.Run(proxy.HandleAsync);
        await app.StartAsync();
        // The real port is known only once the server has started; before that the configured port
        // is still 0.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.Authority = new Uri(bound).Authority;
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        // The app goes first, since requests still being handled use the client.
        await _app.DisposeAsync();
        _client.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // The rule sees the path without its query: a request for /login?a=1 is tested as
        // "/login".
        if (_fails(path))
        {
            Interlocked.Increment(ref _failed);
            context.Response.StatusCode = StatusCodes.Status502BadGateway;
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("<html><body>Bad gateway</body></html>");
            return;
        }

        // The path begins with a slash, so it replaces any path in the target and only the
        // target's scheme, host and port are kept.
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(_target, path + context.Request.QueryString));
        var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // An empty body leaves Content null, so a plain GET is passed on without one.
        if (body.Length > 0)
        {
            request.Content = new ByteArrayContent(body.ToArray());
        }

        foreach (var header in context.Request.Headers)
        {
            if (Unforwarded.Contains(header.Key))
            {
                continue;
            }

            // Content headers such as Content-Type are refused by the request's own collection,
            // which returns false; they then go on the body, or are dropped when there is none.
            if (!request.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray()))
            {
                request.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
            }
        }

        // Returns once the headers are in, so the body is streamed below. Status and headers must
        // be copied first, because writing the body starts the response.
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)response.StatusCode;
        foreach (var header in response.Headers.Concat(response.Content.Headers))
        {
            if (!Unforwarded.Contains(header.Key))
            {
                context.Response.Headers[header.Key] = header.Value.ToArray();
            }
        }

        await response.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }
}
