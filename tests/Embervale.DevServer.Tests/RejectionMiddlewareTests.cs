/*
 * Calls RejectionMiddleware directly, without a server, giving it a next step that throws. Each
 * test builds a bare HttpContext and a logger that captures lines, awaits InvokeAsync, and then
 * examines the context and the log. Together they cover failures whose messages hold file paths,
 * failures whose message should stay readable, and a failure after the response has begun.
 */
using Embervale.DevServer.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Embervale.DevServer.Tests;

public class RejectionMiddlewareTests
{
    /// <summary>
    /// A RequestRejectedException carries its own status, here 404, while the other failures become
    /// 500. Their messages hold a path under /srv/content, so logging the exception text would be
    /// noticed.
    /// </summary>
    public static TheoryData<string, Exception, int> Failures() => new()
    {
        { "file vanished", new FileNotFoundException("Could not find file '/srv/content/Android/1/main.pack'."), 500 },
        { "folder vanished", new DirectoryNotFoundException("Could not find a part of the path '/srv/content/Android/1/x/'."), 500 },
        { "file not readable", new UnauthorizedAccessException("Access to the path '/srv/content/Android/1/main.pack' is denied."), 500 },
        { "body framing", new IOException("Bad chunk size at '/srv/content/Android/1'."), 500 },
        { "refused", new RequestRejectedException(404, "No such file."), 404 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task FailuresAreAnsweredAndLoggedWithoutFilePaths(string @case, Exception failure, int expected)
    {
        var logs = new CapturingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var middleware = new RejectionMiddleware(_ => throw failure, factory.CreateLogger<RejectionMiddleware>());
        var http = new DefaultHttpContext();
        // The request path holds the file name too, so writing the path to the log would fail the
        // test even where the exception doesn't mention it.
        http.Request.Path = "/content/Android/1/main.pack";
        http.Response.Body = new MemoryStream();

        // The middleware has to absorb the exception: if it were rethrown, this await would fail
        // the test before any assertion ran.
        await middleware.InvokeAsync(http);

        Assert.True(expected == http.Response.StatusCode, @case);
        var text = string.Join("\n", logs.Lines);
        Assert.DoesNotContain("/srv/content", text);
        Assert.DoesNotContain("main.pack", text);
    }

    [Fact]
    public async Task OtherFailuresKeepTheirMessageInTheLog()
    {
        var logs = new CapturingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var middleware = new RejectionMiddleware(_ => throw new InvalidOperationException("constraint failed"), factory.CreateLogger<RejectionMiddleware>());
        var http = new DefaultHttpContext { Response = { Body = new MemoryStream() } };

        await middleware.InvokeAsync(http);

        Assert.Equal(500, http.Response.StatusCode);
        // This is the counterpart of the path cases: an exception unrelated to files must keep its
        // message in the log, or the 500 would be hard to trace.
        Assert.Contains(logs.Lines, line => line.Contains("constraint failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFailureAfterTheAnswerBeganCutsTheConnectionAndLogsNoPath()
    {
        var logs = new CapturingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var middleware = new RejectionMiddleware(_ => throw new IOException("Could not read '/srv/content/Android/1/main.pack'."),
            factory.CreateLogger<RejectionMiddleware>());
        var http = new DefaultHttpContext();
        var lifetime = new AbortRecorder();
        // The default response feature reports that the response hasn't started, so it is replaced
        // by one that says it has. The status can then no longer be changed, and cutting the
        // connection is the way left to signal failure.
        http.Features.Set<IHttpResponseFeature>(new StartedResponse());
        // HttpContext.Abort goes through this feature, so replacing it lets the test see the call.
        http.Features.Set<IHttpRequestLifetimeFeature>(lifetime);

        await middleware.InvokeAsync(http);

        Assert.True(lifetime.Aborted);
        // The failure must still leave a line in the log, just without the path that the exception
        // message holds.
        Assert.Contains(logs.Lines, line => line.Contains("failed while answering", StringComparison.Ordinal));
        Assert.DoesNotContain("/srv/content", string.Join("\n", logs.Lines));
    }

    /// <summary>
    /// Overrides the one property that separates an answer already under way from one that can
    /// still be replaced.
    /// </summary>
    private sealed class StartedResponse : HttpResponseFeature
    {
        public override bool HasStarted => true;
    }

    /// <summary>
    /// Records that an abort was requested, since there is no real connection to close.
    /// RequestAborted is there because the interface demands it, and Abort doesn't cancel it.
    /// </summary>
    private sealed class AbortRecorder : IHttpRequestLifetimeFeature
    {
        public bool Aborted { get; private set; }

        public CancellationToken RequestAborted { get; set; }

        public void Abort() => Aborted = true;
    }
}
