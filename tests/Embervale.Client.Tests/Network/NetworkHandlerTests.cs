/*
 * Checks NetworkHandler over real loopback HTTP: what reaches the wire, which of the two callbacks
 * runs, and what the returned handle holds afterwards. A test first sets up the answer of its
 * canned server, then makes a request, then calls Await, which runs frames until the handle is
 * done. The frames matter because callbacks are delivered by them and not by the call that makes
 * the request. Host, Log, Context and Server come from NetworkFixture; the canned server belongs
 * to this class, and xUnit builds a new instance for each test, so recorded requests never mix.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Embervale.Engine;
using Network;

namespace Embervale.Client.Tests.Network;

public sealed class NetworkHandlerTests : NetworkFixture
{
    private readonly CannedHttpServer _canned = new();

    public override async Task DisposeAsync()
    {
        // The server owned here goes first, while the fixture it was used with is still up; the
        // base call is awaited so that the fixture has finished closing before the next test.
        _canned.Dispose();
        await base.DisposeAsync();
    }

    [Fact]
    public void PostSendsTheFormInTheCallersOrderAndAnswersOnTheMainThread()
    {
        _canned.Body = "answer";
        string? body = null;
        var onMain = false;
        var handle = NetworkHandler.Instance.PostWebRequest(_canned.Address + "/x",
            [new("zeta", "a b&c"), new("alpha", "1"), new("mid", "é")],
            text =>
            {
                body = text;
                // Read inside the callback, since only there does it tell who made the call: a
                // callback run from a pool thread, or straight from PostWebRequest outside a
                // frame, would leave it false.
                onMain = MainThread.IsMainThread && Host.Runtime.IsRunningFrame;
            },
            error => Assert.Fail(error));

        Await(handle);

        Assert.Equal("answer", body);
        Assert.True(onMain);
        var request = Assert.Single(_canned.Requests);
        // The keys are not in alphabetical order, so a sorted form would show. A space becomes
        // "+", "&" becomes %26 so that it cannot split the pair, and "é" becomes its two UTF-8
        // bytes, %C3%A9.
        Assert.Equal(("POST", "/x", "zeta=a+b%26c&alpha=1&mid=%C3%A9"), request);
        // The address was passed without a scheme, and the handle shows the full one that was
        // used.
        Assert.Equal("http://" + _canned.Address + "/x", handle.Url);
    }

    [Fact]
    public void ARequestMadeWhileItsServerStartsGoesOutOnceTheStartHasFinished()
    {
        _canned.Body = "late answer";
        var started = new TaskCompletionSource();
        // An unfinished task in SendAfter holds requests back; completing it below lets them go.
        NetworkHandler.Instance.SendAfter = started.Task;
        string? body = null;

        var handle = NetworkHandler.Instance.GetWebRequest("http://" + _canned.Address + "/v", text => body = text, e => Assert.Fail(e));
        // Twenty frames give a request that was wrongly sent early time to arrive; without them
        // the empty list would prove nothing.
        Host.StepFrames(20);
        Assert.Empty(_canned.Requests);
        Assert.False(handle.IsDone);

        started.SetResult();
        Await(handle);

        Assert.Equal("late answer", body);
        Assert.Single(_canned.Requests);
    }

    [Fact]
    public void ARequestWhoseServerFailedToStartFailsOnceSayingWhyAndIsNeverSent()
    {
        // The task has already failed when the request is made, so the request must end through
        // its error callback, with the exception's message in the text.
        NetworkHandler.Instance.SendAfter = Task.FromException(new IOException("the port is taken"));
        var errors = new List<string>();

        var handle = NetworkHandler.Instance.PostWebRequest(_canned.Address + "/login", [new("a", "1")], _ => Assert.Fail("answered"), errors.Add);
        Await(handle);
        // Further frames after completion, so that a second error callback would be caught by
        // Assert.Single.
        Host.StepFrames(3);

        var error = Assert.Single(errors);
        Assert.Contains("was not sent", error);
        Assert.Contains("the port is taken", error);
        Assert.Empty(_canned.Requests);
        Assert.Equal(0, NetworkHandler.InFlightCount);
    }

    [Fact]
    public void ErrorStatusWithABodyGoesToErrorWithTheStatusAndBody()
    {
        _canned.Status = 404;
        _canned.Body = "no such page";
        _canned.ContentType = "text/plain";
        string? error = null;
        var succeeded = false;

        var handle = NetworkHandler.Instance.GetWebRequest("http://" + _canned.Address + "/missing", _ => succeeded = true, e => error = e);
        Await(handle);

        Assert.False(succeeded);
        Assert.NotNull(error);
        Assert.Contains("404", error);
        Assert.Contains("no such page", error);
        Assert.True(handle.IsError);
        // The handle keeps the status and body of an error answer too, although the success
        // callback did not run.
        Assert.Equal((404, "no such page"), (handle.StatusCode, handle.Text));
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutAfterFiveSeconds()
    {
        _canned.Silent = true;
        // The game's own time-out, not the long one the test worlds give loopback servers.
        NetworkHandler.Instance.RequestTimeout = NetworkHandler.DefaultRequestTimeout;
        string? error = null;
        var clock = Stopwatch.StartNew();

        var handle = NetworkHandler.Instance.PostWebRequest(_canned.Address + "/login", [new("a", "1")], _ => Assert.Fail("answered"), e => error = e);
        // The time-out runs on real time, so each frame sleeps 5 ms: 6000 frames allow roughly 30
        // seconds, well past the five expected.
        Host.StepUntil(() => handle.IsDone, maxFrames: 6000, realSleepMs: 5);

        // Not before the five seconds; the upper bound only says it ended, with room for a loaded machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 4.8, 30);
        Assert.NotNull(error);
        Assert.Contains("timeout", error, StringComparison.OrdinalIgnoreCase);
        // No answer came, so there is no HTTP status and the code stays 0.
        Assert.Equal(0, handle.StatusCode);
    }

    [Fact]
    public void NoConnectionGoesToErrorAndNothingIsRetried()
    {
        // Port 0 lets the system choose a free port. Stopping the listener then leaves a port
        // number on which nobody listens, so the connection fails.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var errors = new List<string>();

        var handle = NetworkHandler.Instance.PostWebRequest("127.0.0.1:" + port + "/login", [new("a", "1")], null, errors.Add);
        Await(handle);
        // A retry would report its own failure during these frames and make the list longer than
        // one.
        Host.StepFrames(5);

        Assert.Single(errors);
        Assert.Contains("127.0.0.1:" + port, errors[0]);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/login")]
    [InlineData("")]
    public void AnAddressThatIsNotHttpFailsOnTheMainThreadNotInTheCall(string url)
    {
        string? error = null;

        var handle = NetworkHandler.Instance.GetWebRequest(url, _ => { }, e => error = e);
        // Even an address refused without any network use is reported later, from a frame, so a
        // caller can store the handle before its callback runs.
        Assert.Null(error);
        Await(handle);

        Assert.Contains("not an HTTP address", error);
    }

    [Fact]
    public void ASequenceWaitingOnARequestResumesAfterItsCallback()
    {
        _canned.Body = "{}";
        var journal = new List<string>();

        IEnumerator Routine()
        {
            journal.Add("sent");
            // The handle itself is yielded, so the sequence sleeps until the request is done; code
            // after the yield can rely on what the callback stored.
            yield return NetworkHandler.Instance.PostWebRequest(_canned.Address + "/x", null, _ => journal.Add("callback"), null);
            journal.Add("resumed");
        }

        var sequence = Host.StartSequence(Routine());
        StepUntil(() => sequence.IsDone);

        Assert.Equal(["sent", "callback", "resumed"], journal);
    }

    [Fact]
    public void ACallbackThatThrowsStillCompletesTheRequest()
    {
        // If the exception escaped before the handle was marked done, Await and any sequence
        // waiting on the handle would never finish.
        var handle = NetworkHandler.Instance.PostWebRequest(_canned.Address + "/x", null, _ => throw new InvalidOperationException("listener failed"), null);

        Await(handle);

        Assert.True(handle.IsDone);
        Assert.True(Log.Has("listener failed"));
    }

    [Fact]
    public void ErrorReportsOfTheLogOutputGoThroughTheHandler()
    {
        Assert.Same(NetworkHandler.Instance, Context.LogReportSender);
        var url = $"{Server.LogCollectorBaseAddress}/inputs/{Config.LogCustomerToken}/tag/network-test";

        Context.LogReportSender.Send(url, [new("LEVEL", "Error"), new("Message", "boom"), new("Stack_Trace", "at X"), new("Device_Model", "desk")], TimeSpan.FromSeconds(3));
        // Send is used here without a handle to wait on, so the test watches for the report to
        // arrive at the server. Its tag is the last segment of the address.
        StepUntil(() => Server.GetLogReports().Count > 0);

        var report = Assert.Single(Server.GetLogReports());
        Assert.Equal(("network-test", "Error", "boom"), (report.Tag, report.Level, report.Message));
    }
}
