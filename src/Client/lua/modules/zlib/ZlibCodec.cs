using System.Runtime.InteropServices;

namespace LuaManager.Modules;

/// <summary>
/// One native deflate or inflate stream and the output buffer of its latest call. Output lives in native
/// memory so that one call may produce more than a managed array holds; the caller pushes it to Lua before the
/// next call. The native stream ends when the data ends or fails, and is freed at the latest by the finalizer.
/// </summary>
internal sealed unsafe class ZlibCodec : IDisposable
{
    private const nuint FirstOutput = 16 * 1024;

    private readonly bool _deflate;
    private readonly ulong _maxOutput;
    private ZlibNative.Stream* _stream;
    private byte* _output;
    private nuint _capacity;

    private ZlibCodec(bool deflate, ulong maxOutput)
    {
        _deflate = deflate;
        _maxOutput = maxOutput;
        _stream = (ZlibNative.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(ZlibNative.Stream));
    }

    ~ZlibCodec() => Free();

    public long TotalIn { get; private set; }
    public long TotalOut { get; private set; }

    /// <summary>Whether the native stream is still open: not ended by the end of the data, an error or disposal.</summary>
    public bool IsOpen => _stream != null && _stream->InternalState != IntPtr.Zero;

    /// <summary>The output of the latest <see cref="Run"/>.</summary>
    public byte* Output => _output;

    public nuint OutputLength { get; private set; }

    public static ZlibCodec? ForDeflate(int level, int windowBits, ulong maxOutput)
    {
        var codec = new ZlibCodec(true, maxOutput);
        if (ZlibNative.DeflateInit(codec._stream, level, ZlibNative.Deflated, windowBits, ZlibNative.DefaultMemLevel, ZlibNative.DefaultStrategy) == ZlibNative.Ok)
        {
            return codec;
        }

        codec.Dispose();
        return null;
    }

    public static ZlibCodec? ForInflate(int windowBits, ulong maxOutput)
    {
        var codec = new ZlibCodec(false, maxOutput);
        if (ZlibNative.InflateInit(codec._stream, windowBits) == ZlibNative.Ok)
        {
            return codec;
        }

        codec.Dispose();
        return null;
    }

    /// <summary>
    /// Feeds <paramref name="input"/> with the given flush and collects all output it makes available. Returns
    /// true at the end of the data (the native stream is then closed); throws <see cref="ZlibException"/> with
    /// zlib's message on corrupt data, or when the output would pass the limit.
    /// </summary>
    public bool Run(ReadOnlySpan<byte> input, int flush)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("the stream is closed");
        }

        OutputLength = 0;
        fixed (byte* data = input)
        {
            _stream->NextIn = data;
            _stream->AvailableIn = (uint)input.Length;
            while (true)
            {
                Reserve();
                var room = Math.Min(_capacity - OutputLength, uint.MaxValue);
                _stream->NextOut = _output + OutputLength;
                _stream->AvailableOut = (uint)room;
                var inBefore = _stream->AvailableIn;
                var code = _deflate ? ZlibNative.Deflate(_stream, flush) : ZlibNative.Inflate(_stream, flush);
                var produced = room - _stream->AvailableOut;
                OutputLength += produced;
                TotalIn += inBefore - _stream->AvailableIn;
                TotalOut += (long)produced;
                if (code == ZlibNative.StreamEnd)
                {
                    End();
                    return true;
                }
                if (code == ZlibNative.NeedDictionary)
                {
                    Fail("a preset dictionary is needed");
                }

                if (code != ZlibNative.Ok && code != ZlibNative.BufferError)
                {
                    Fail(Message() ?? $"zlib error {code}");
                }
                // Done when zlib left output room unused: it has nothing more to give for this input and flush.
                if (_stream->AvailableOut != 0 && (_stream->AvailableIn == 0 || code == ZlibNative.BufferError))
                {
                    return false;
                }
            }
        }
    }

    private void Reserve()
    {
        if (_capacity - OutputLength >= FirstOutput / 2)
        {
            return;
        }

        var wanted = _capacity == 0 ? FirstOutput : _capacity * 2;
        if ((ulong)wanted > _maxOutput + FirstOutput)
        {
            wanted = (nuint)(_maxOutput + FirstOutput);
            if (wanted <= _capacity)
            {
                Fail($"one call's output would pass {_maxOutput} bytes; feed the input in smaller pieces");
            }
        }
        _output = (byte*)NativeMemory.Realloc(_output, wanted);
        _capacity = wanted;
    }

    // zlib says "incorrect header check" only of its own container's header; say which header it means.
    private string? Message() => _stream->Message == null ? null
        : Marshal.PtrToStringUTF8((IntPtr)_stream->Message)?.Replace("incorrect header check", "incorrect zlib header check", StringComparison.Ordinal);

    private void Fail(string message)
    {
        End();
        throw new ZlibException(message);
    }

    private void End()
    {
        if (!IsOpen)
        {
            return;
        }

        if (_deflate)
        {
            ZlibNative.DeflateEnd(_stream);
        }
        else
        {
            ZlibNative.InflateEnd(_stream);
        }

        _stream->InternalState = IntPtr.Zero;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_stream != null)
        {
            End();
            NativeMemory.Free(_stream);
            _stream = null;
        }
        NativeMemory.Free(_output);
        _output = null;
        _capacity = 0;
        OutputLength = 0;
    }
}
