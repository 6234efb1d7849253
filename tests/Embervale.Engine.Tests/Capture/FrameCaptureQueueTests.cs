/*
 * Checks the bounded queue of captured frames: what it holds, in which order, and when it
 * allocates. Each test feeds a queue from a CountingReadback and reads the stamps back by index,
 * where 0 is the oldest held frame. As stamps count up from 1, the expected content follows from
 * the number of captures alone.
 */
using Embervale.Engine.Graphics.Capture;

namespace Embervale.Engine.Tests.Capture;

public sealed class FrameCaptureQueueTests
{
    [Theory]
    [InlineData(5, 1)]
    [InlineData(5, 4)]
    [InlineData(5, 5)]
    [InlineData(5, 6)]
    [InlineData(5, 23)]
    [InlineData(1, 3)]
    public void HoldsTheLastFramesInAtMostMaxFramesBuffers(int maxFrames, int captures)
    {
        // The cases cover a queue partly filled, exactly full, one past full and wrapped several
        // times.
        var queue = new FrameCaptureQueue(8, 4, maxFrames);
        var readback = new CountingReadback(8, 4);
        for (var i = 0; i < captures; i++)
        {
            Assert.True(queue.TryCapture(readback, null));
        }

        var held = Math.Min(maxFrames, captures);
        Assert.Equal(held, queue.Count);
        Assert.Equal(held, queue.BuffersAllocated);
        var stamps = Enumerable.Range(0, held).Select(i => CountingReadback.StampOf(queue[i])).ToArray();
        // The held stamps are the last ones in rising order: 23 captures into 5 places leave 23 -
        // 5 + 1 = 19 up to 23.
        Assert.Equal(Enumerable.Range(captures - held + 1, held).ToArray(), stamps);
    }

    [Fact]
    public void OnceFullCapturesAllocateNothing()
    {
        var queue = new FrameCaptureQueue(64, 64, 4);
        var readback = new CountingReadback(64, 64);
        // Eight captures go twice round the four places, so the buffers exist before the
        // measurement begins.
        for (var i = 0; i < 8; i++)
        {
            queue.TryCapture(readback, null);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            queue.TryCapture(readback, null);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, queue.BuffersAllocated);
        // 8 + 200 captures make 208 the newest stamp, at the last index of four.
        Assert.Equal(208, CountingReadback.StampOf(queue[3]));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 7)]
    public void AFailedReadLosesNoFrame(int maxFrames, int captures)
    {
        var queue = new FrameCaptureQueue(4, 4, maxFrames);
        var readback = new CountingReadback(4, 4);
        for (var i = 0; i < captures; i++)
        {
            queue.TryCapture(readback, null);
        }

        // Stamps are copied out before the failing read, so a buffer overwritten or dropped by it
        // would show in the comparison.
        var before = Enumerable.Range(0, queue.Count).Select(i => CountingReadback.StampOf(queue[i])).ToArray();
        readback.Fail = true;
        Assert.False(queue.TryCapture(readback, null));
        Assert.Equal(before, Enumerable.Range(0, queue.Count).Select(i => CountingReadback.StampOf(queue[i])).ToArray());
    }

    [Fact]
    public void AScreenOfAnotherSizeIsSkippedAndClearKeepsTheBuffers()
    {
        var queue = new FrameCaptureQueue(4, 4, 2);
        var readback = new CountingReadback(4, 4);
        queue.TryCapture(readback, null);
        queue.TryCapture(readback, null);
        readback.ScreenWidth = 5;
        Assert.False(queue.TryCapture(readback, null));
        // Still 2: the size mismatch is found before the read-back is asked for pixels.
        Assert.Equal(2, readback.Reads);

        queue.Clear();
        Assert.Equal(0, queue.Count);
        readback.ScreenWidth = 4;
        queue.TryCapture(readback, null);
        Assert.Equal(1, queue.Count);
        // One frame is held but two buffers are counted, so the capture after Clear reused a
        // buffer.
        Assert.Equal(2, queue.BuffersAllocated);
    }

    [Fact]
    public void CopiedFramesAreIndependentOfTheQueue()
    {
        var queue = new FrameCaptureQueue(4, 4, 2);
        var readback = new CountingReadback(4, 4);
        queue.TryCapture(readback, null);
        queue.TryCapture(readback, null);
        var copy = queue.CopyFrames(0.1);
        // Two more captures overwrite both places of the queue; a copy sharing its buffers would
        // now read 3 and 4.
        queue.TryCapture(readback, null);
        queue.TryCapture(readback, null);
        Assert.Equal(new[] { 1, 2 }, copy.Frames.Select(f => CountingReadback.StampOf(f)).ToArray());
        Assert.Equal(10, copy.DelayCentiseconds);
    }
}
