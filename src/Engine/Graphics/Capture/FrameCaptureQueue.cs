namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// The last <see cref="MaxFrames"/> captured pictures of one size, in reused RGBA buffers (top row first). A
/// buffer is made the first time its slot fills; once the queue is full each capture overwrites the oldest, so no
/// array is made after that. Main thread only; <see cref="CopyFrames"/> hands copies to a worker.
/// </summary>
public sealed class FrameCaptureQueue
{
    private readonly byte[]?[] _buffers;
    private int _start;
    private int _count;

    public FrameCaptureQueue(int width, int height, int maxFrames)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Captured frames need a positive size, not {width}x{height}.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrames, 1);
        Width = width;
        Height = height;
        MaxFrames = maxFrames;
        _buffers = new byte[maxFrames][];
    }

    public int Width { get; }

    public int Height { get; }

    public int MaxFrames { get; }

    public int FrameBytes => Width * Height * 4;

    /// <summary>Frames held now (at most <see cref="MaxFrames"/>).</summary>
    public int Count => _count;

    /// <summary>Pixel buffers made so far; never more than <see cref="MaxFrames"/>.</summary>
    public int BuffersAllocated { get; private set; }

    public bool IsFull => _count == MaxFrames;

    /// <summary>Frame <paramref name="index"/>, 0 the oldest.</summary>
    public ReadOnlySpan<byte> this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"Frame {index} of {_count}.");
            }

            return _buffers[(_start + index) % MaxFrames];
        }
    }

    /// <summary>
    /// The buffer the next frame goes into: an unused slot, or the oldest frame's once full. It joins the queue
    /// only on <see cref="Commit"/>, so a failed write that left it alone loses nothing.
    /// </summary>
    public Span<byte> NextBuffer()
    {
        var slot = (_start + _count) % MaxFrames;
        if (_buffers[slot] is not { } buffer)
        {
            buffer = new byte[FrameBytes];
            _buffers[slot] = buffer;
            BuffersAllocated++;
        }

        return buffer;
    }

    /// <summary>Makes the buffer of <see cref="NextBuffer"/> the newest frame (dropping the oldest when full).</summary>
    public void Commit()
    {
        if (_buffers[(_start + _count) % MaxFrames] is null)
        {
            throw new InvalidOperationException("Commit without a buffer from NextBuffer.");
        }

        if (_count < MaxFrames)
        {
            _count++;
        }
        else
        {
            _start = (_start + 1) % MaxFrames;
        }
    }

    /// <summary>Reads a frame from <paramref name="readback"/> (the screen when <paramref name="target"/> is null) into the queue; false when the read failed or the screen no longer has the queue's size.</summary>
    public bool TryCapture(IFrameReadback readback, RenderTexture? target)
    {
        if (target is not null && (target.Width != Width || target.Height != Height))
        {
            throw new ArgumentException($"The target is {target.Width}x{target.Height}; this queue holds {Width}x{Height} frames.", nameof(target));
        }

        // A resized screen no longer fits the queue's frames: skipped, not squeezed.
        if (target is null && (readback.ScreenWidth != Width || readback.ScreenHeight != Height))
        {
            return false;
        }

        var buffer = NextBuffer();
        var read = target is null ? readback.TryReadScreen(buffer) : readback.TryReadPixels(target, buffer);
        if (read)
        {
            Commit();
        }

        return read;
    }

    /// <summary>Forgets the frames; the buffers stay for the next recording.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Copies of the held frames, oldest first, each shown for <paramref name="frameDelaySeconds"/>; safe to hand to another thread.</summary>
    public CapturedFrames CopyFrames(double frameDelaySeconds)
    {
        var frames = new byte[_count][];
        for (var i = 0; i < _count; i++)
        {
            frames[i] = this[i].ToArray();
        }

        return new CapturedFrames(Width, Height, frames, frameDelaySeconds);
    }
}
