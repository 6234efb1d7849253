/*
 * Checks that a runtime can still be disposed completely after one of its systems has thrown
 * during a frame. The test registers a system that closes normally, one that throws while closing
 * and one that throws in BeginFrame, then steps once and disposes the host.
 */
using Embervale.Engine.Tests.Core;

namespace Embervale.Engine.Tests.Runtime;

public sealed class RuntimeDisposeTests
{
    [Fact]
    public void DisposeAfterAFailingStepStillTearsEverythingDown()
    {
        var host = HeadlessHost.Start();
        var closed = new List<string>();
        var destroyed = false;
        try
        {
            host.Runtime.AddSystem(new ClosingSystem(() => closed.Add("first")));
            host.Runtime.AddSystem(new ThrowingCloseSystem());
            host.Runtime.AddSystem(new FailingFrameSystem());
            // Nothing in the test disables this object, so the flag can only be set by the
            // teardown.
            new SceneObject("left behind").AddComponent<ActionBehaviour>().OnDisabled = () => destroyed = true;

            Assert.Throws<InvalidOperationException>(() => host.Step());
            Assert.False(host.Runtime.IsRunningFrame);
        }
        finally
        {
            // An exception escaping from here would fail the test, so the IOException from
            // ThrowingCloseSystem must be contained.
            host.Dispose();
        }

        Assert.True(destroyed);
        Assert.Equal(["first"], closed);
        Assert.True(host.Runtime.IsDisposed);
        Assert.Null(EngineRuntime.Current);
        Assert.False(Directory.Exists(host.DataFolder));
        Assert.Throws<InvalidOperationException>(() => SceneManager.ActiveScene);
    }

    private sealed class FailingFrameSystem : IFrameSystem
    {
        public void BeginFrame() => throw new InvalidOperationException("a system failed mid-frame");
    }

    private sealed class ClosingSystem(Action onClose) : IDisposable
    {
        public void Dispose() => onClose();
    }

    private sealed class ThrowingCloseSystem : IDisposable
    {
        public void Dispose() => throw new IOException("could not close");
    }
}
