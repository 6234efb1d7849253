using Embervale.Client.Tests.Support;
using Network;

namespace Embervale.Client.Tests.Network;

public sealed class NetworkHandlerAnswerBoundTests : IDisposable
{
    private const long Cap = 256 * 1024;

    private readonly ClientTestWorld _world = new();

    public NetworkHandlerAnswerBoundTests()
    {
        NetworkHandler.Instance.MaxAnswerBytes = Cap;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An answer longer than the bound, declared far beyond what a process can hold (or not declared at all and
    /// never ending), fails its request: the error callback runs once, nothing counts as in flight, the client
    /// stopped reading near the bound instead of holding the answer.
    /// </summary>
    [Theory]
    [InlineData(4L * 1024 * 1024 * 1024)]
    [InlineData(Cap + 1)]
    [InlineData(null)]
    public void AnAnswerOverTheBoundFailsItsRequestAndEndsIt(long? declaredLength)
    {
        using var server = new EndlessAnswerServer(declaredLength);
        var errors = new List<string>();
        var answered = false;

        var handle = NetworkHandler.Instance.GetWebRequest(server.Address + "/big", _ => answered = true, errors.Add);
        _world.StepUntil(() => handle.IsDone, maxFrames: 6000);

        Assert.True(handle.IsDone);
        Assert.False(answered);
        var error = Assert.Single(errors);
        Assert.Contains("bytes", error);
        Assert.True(handle.IsError);
        Assert.Empty(handle.Bytes);
        Assert.Equal(0, NetworkHandler.InFlightCount);
        Assert.True(server.BytesSent < 64 * Cap, $"the client read on to {server.BytesSent} bytes");
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void TheBoundMustBePositive(long bound) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => NetworkHandler.Instance.MaxAnswerBytes = bound);

    /// <summary>A header that would start a header line of its own never reaches the wire: the request fails.</summary>
    [Theory]
    [InlineData("X-Note", "a\r\nInjected: 1")]
    [InlineData("X-Note", "a\nInjected: 1")]
    [InlineData("X-Note", "a\0Injected")]
    [InlineData("X-Note\r\nInjected", "1")]
    public void AHeaderWithALineBreakFailsTheRequest(string name, string value)
    {
        using var canned = new CannedHttpServer();
        var outcome = new List<string>();

        var handle = NetworkHandler.Instance.GetWebRequest(canned.Address + "/x", [new(name, value)], _ => outcome.Add("answered"), e => outcome.Add("failed: " + e));
        _world.StepUntil(() => handle.IsDone, maxFrames: 6000);

        Assert.StartsWith("failed: ", Assert.Single(outcome));
        Assert.Contains("control character", outcome[0]);
        Assert.Equal(0, NetworkHandler.InFlightCount);
        Assert.DoesNotContain(canned.RawHeads, h => h.Contains("Injected", StringComparison.OrdinalIgnoreCase));
    }
}
