using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The built-in module "zlib": deflate and inflate streams and the Adler-32 and CRC-32 checksums. A stream is
/// a function called repeatedly with the next piece of data, run by the zlib the framework ships; window bits
/// choose the container and the window size (negative: raw, 8..15: zlib, +16: gzip, +32 on inflate: detect zlib
/// or gzip).
/// </summary>
public static class ZlibModule
{
    // The checksum functions are Lua closures over the running value and length: making one is then a closure,
    // not a host object, and each step is one direct host call (the C module's cost per small call). Appending
    // takes only functions in the weak set of its own kind, which hand their value to a private token.
    private const string ChecksumSource = """
        local module, crc, adler, rawCrc, rawAdler, combine, fail = ...
        local type, error, format = type, error, string.format
        local function maker(name, update, rawUpdate, initial, isCrc)
          local known = setmetatable({}, { __mode = 'k' })
          local reveal = {}
          return function(...)
            local first, second = ...
            if type(first) == 'number' or type(second) == 'string' then
              return update(...)
            end
            local value, length = initial, 0
            local function step(data)
              local kind = type(data)
              if kind == 'string' then
                local updated, message = rawUpdate(value, data)
                if updated == fail then error(message, 2) end
                value = updated
                length = length + #data
              elseif data == reveal then
                return value, length
              elseif kind == 'function' then
                if not known[data] then
                  error(format("bad argument #1 to '%s' (string or a checksum function of the same kind expected)", name), 2)
                end
                local otherValue, otherLength = data(reveal)
                value = combine(isCrc, value, otherValue, otherLength)
                length = length + otherLength
              elseif data ~= nil then
                error(format("bad argument #1 to '%s' (string expected, got %s)", name, kind), 2)
              end
              return value, length
            end
            known[step] = true
            return step
          end
        end
        module.crc32 = maker('crc32', crc, rawCrc, 0, true)
        module.adler32 = maker('adler32', adler, rawAdler, 1, false)
        """;

    /// <summary>
    /// The most one stream call returns. Beyond a managed array's size, since output is pushed from native
    /// memory; larger results fail as a Lua error and the stream is failed.
    /// </summary>
    internal const ulong MaxCallOutput = 4UL << 30;

    // The buffer size of the Lua build, which upstream exposes for its tests.
    private const int LuaBufferSize = 1024;

    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        new("deflate", LuaInterop.Callback("zlib.deflate", NewDeflate)),
        new("inflate", LuaInterop.Callback("zlib.inflate", NewInflate)),
        new("version", LuaInterop.Callback("zlib.version", Version)),
    ];

    private static readonly LuaFunction DeflateStep = LuaInterop.Callback("zlib deflate stream", Deflate);
    private static readonly LuaFunction InflateStep = LuaInterop.Callback("zlib inflate stream", Inflate);
    private static readonly LuaFunction Crc32Direct = LuaInterop.Callback("zlib.crc32", state => DirectChecksum(state, true, "crc32"));
    private static readonly LuaFunction Adler32Direct = LuaInterop.Callback("zlib.adler32", state => DirectChecksum(state, false, "adler32"));
    private static readonly LuaFunction CombineChecksums = LuaInterop.Callback("zlib checksum append", Combine);

    /// <summary>The module opener <c>require</c> calls: pushes the module table.</summary>
    public static readonly LuaFunction Open = LuaInterop.Callback("zlib", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        SetInteger(state, "_TEST_BUFSIZ", LuaBufferSize);
        SetInteger(state, "BEST_SPEED", 1);
        SetInteger(state, "BEST_COMPRESSION", 9);
        SetInteger(state, "DEFAULT_COMPRESSION", -1);
        AddChecksums(state);
        return 1;
    });

    private static void SetInteger(Lua state, string name, long value)
    {
        LuaStrings.Push(state, name);
        state.PushInteger(value);
        state.RawSet(-3);
    }

    private static int NewDeflate(Lua state)
    {
        var level = LuaArgs.OptionalInteger(state, 1, "deflate", -1);
        if (level is < -1 or > 9)
        {
            throw LuaArgs.Bad(1, "deflate", "level must be -1 (default) or 0..9");
        }

        var bits = LuaArgs.OptionalInteger(state, 2, "deflate", 15);
        if (bits is not ((>= -15 and <= -8) or (>= 8 and <= 15) or (>= 24 and <= 31)))
        {
            throw LuaArgs.Bad(2, "deflate", $"invalid window bits {bits}");
        }

        var codec = ZlibCodec.ForDeflate((int)level, WindowBits(bits), MaxCallOutput)
            ?? throw new LuaScriptException($"zlib.deflate: zlib refused level {level} with window bits {bits}");
        LuaHandles.Push(state, new ZlibStream(codec, true));
        LuaInterop.PushBoundFunction(state, DeflateStep);
        return 1;
    }

    private static int NewInflate(Lua state)
    {
        var bits = LuaArgs.OptionalInteger(state, 1, "inflate", 15 + 32);
        if (bits is not ((>= -15 and <= -8) or 0 or (>= 8 and <= 15) or (>= 24 and <= 31) or (>= 40 and <= 47)))
        {
            throw LuaArgs.Bad(1, "inflate", $"invalid window bits {bits}");
        }

        var codec = ZlibCodec.ForInflate(WindowBits(bits), MaxCallOutput)
            ?? throw new LuaScriptException($"zlib.inflate: zlib refused window bits {bits}");
        LuaHandles.Push(state, new ZlibStream(codec, false));
        LuaInterop.PushBoundFunction(state, InflateStep);
        return 1;
    }

    /// <summary>
    /// zlib makes no 256-byte window (it turns 8 into 9 for its own container and refuses 8 for the others), so
    /// 8 means 9 on both sides here, and streams of each container read one another at every size.
    /// </summary>
    private static int WindowBits(long bits) => (int)((Math.Abs(bits) & 15) == 8 ? bits + Math.Sign(bits) : bits);

    private static int Deflate(Lua state)
    {
        var stream = LuaHandles.Get<ZlibStream>(state, 1)
            ?? throw new LuaScriptException("zlib deflate stream: called without its stream");
        var data = OptionalData(state, 2, "deflate stream");
        var mode = state.Type(3) == LuaType.String ? LuaStrings.Read(state, 3)
            : state.Type(3) is LuaType.None or LuaType.Nil ? null
            : throw LuaArgs.Bad(2, "deflate stream", $"string expected, got {LuaArgs.TypeName(state, 3)}");
        var flush = mode switch
        {
            null or "none" => ZlibNative.NoFlush,
            "sync" => ZlibNative.SyncFlush,
            "full" => ZlibNative.FullFlush,
            "finish" => ZlibNative.Finish,
            _ => throw LuaArgs.Bad(2, "deflate stream", $"invalid flush mode '{mode}' (none, sync, full or finish)"),
        };
        // Called with no data at all, a stream finishes, as one ends a stream: d(part) .. d().
        if (state.Type(2) is LuaType.None or LuaType.Nil)
        {
            flush = ZlibNative.Finish;
        }

        if (stream.Failed)
        {
            throw new LuaScriptException("zlib deflate stream: the stream failed earlier; make a new one with zlib.deflate()");
        }

        if (stream.Finished)
        {
            return Closed(state, "deflate", "zlib.deflate()");
        }

        if (data.IsEmpty && flush == ZlibNative.NoFlush)
        {
            return PushResults(state, stream, false);
        }

        stream.Run(data, flush);
        return PushResults(state, stream, true);
    }

    private static int Inflate(Lua state)
    {
        var stream = LuaHandles.Get<ZlibStream>(state, 1)
            ?? throw new LuaScriptException("zlib inflate stream: called without its stream");
        // Only the text "finish" marks the end: streams are often handed a deflate stream's extra results.
        var endOfInput = state.Type(2) is LuaType.None or LuaType.Nil
            || (state.Type(3) == LuaType.String && LuaStrings.Read(state, 3) == "finish");
        var data = OptionalData(state, 2, "inflate stream");
        if (stream.Failed)
        {
            throw new LuaScriptException("zlib inflate stream: the stream failed on earlier data; make a new one with zlib.inflate()");
        }

        if (stream.Finished)
        {
            return Closed(state, "inflate", "zlib.inflate()");
        }

        try
        {
            stream.Run(data, ZlibNative.NoFlush);
        }
        catch (ZlibException failure)
        {
            throw new LuaScriptException("zlib inflate stream: invalid compressed data: " + failure.Message);
        }
        if (endOfInput && !stream.Finished)
        {
            stream.Failed = true;
            throw new LuaScriptException($"zlib inflate stream: compressed data is truncated: input ended after {stream.TotalIn} bytes, before the end of the stream");
        }
        return PushResults(state, stream, true);
    }

    /// <summary>A finished stream ignores further closing calls but refuses more data, as zlib streams do.</summary>
    private static int Closed(Lua state, string kind, string maker)
    {
        if (state.Type(2) == LuaType.String)
        {
            throw new LuaScriptException($"zlib {kind} stream: IllegalState: calling {kind} function when stream was previously closed (the stream was already finished; make a new one with {maker})");
        }

        LuaStrings.Push(state, ""u8);
        state.PushBoolean(true);
        return 2;
    }

    private static unsafe int PushResults(Lua state, ZlibStream stream, bool ran)
    {
        if (ran)
        {
            LuaNative.lua_pushlstring(state.Handle, stream.Codec.Output, stream.Codec.OutputLength);
        }
        else
        {
            LuaStrings.Push(state, ""u8);
        }

        state.PushBoolean(stream.Finished);
        state.PushInteger(stream.TotalIn);
        state.PushInteger(stream.TotalOut);
        return 4;
    }

    private static ReadOnlySpan<byte> OptionalData(Lua state, int index, string function) => state.Type(index) switch
    {
        LuaType.None or LuaType.Nil => ReadOnlySpan<byte>.Empty,
        LuaType.String => LuaStrings.Span(state, index),
        // The stream's own state is argument 1 underneath; the script's first argument is index 2.
        _ => throw LuaArgs.Bad(index - 1, function, $"string expected, got {LuaArgs.TypeName(state, index)}"),
    };

    /// <summary>
    /// <c>zlib.crc32()</c> gives an incremental function: called with a string it adds it and returns the checksum
    /// so far and the length covered; called with nothing it returns them; called with another such function it
    /// appends that one's data (as if it had been added here). <c>zlib.crc32(value, data)</c> updates a number
    /// directly. Both are made by <see cref="ChecksumSource"/> over the module table on top of the stack.
    /// </summary>
    private static void AddChecksums(Lua state)
    {
        var module = state.GetTop();
        if (state.LoadString(ChecksumSource, "=zlib") != LuaStatus.OK)
        {
            throw new InvalidOperationException("zlib: the checksum functions failed to compile: " + state.ToString(-1));
        }

        state.PushCopy(module);
        LuaInterop.PushFunction(state, Crc32Direct);
        LuaInterop.PushFunction(state, Adler32Direct);
        // Unwrapped for the steps, which check the failure sentinel themselves: two Lua calls fewer per step.
        state.PushCFunction(Crc32Direct);
        state.PushCFunction(Adler32Direct);
        LuaInterop.PushFunction(state, CombineChecksums);
        state.PushLightUserData(LuaInterop.FailureSentinel);
        if (state.PCall(7, 0, 0) != LuaStatus.OK)
        {
            var message = state.Type(-1) == LuaType.String ? LuaStrings.Read(state, -1) : "(no message)";
            state.SetTop(module);
            throw new LuaScriptException("zlib: the checksum functions failed to start: " + message);
        }
    }

    private static int DirectChecksum(Lua state, bool crc, string function)
    {
        var start = LuaArgs.OptionalInteger(state, 1, function, crc ? 0 : 1);
        var data = LuaArgs.String(state, 2, function);
        // The direct form is ours (upstream has only the incremental one): one value, the checksum.
        state.PushInteger(crc ? Checksums.Crc32((uint)start, data) : Checksums.Adler32((uint)start, data));
        return 1;
    }

    private static int Combine(Lua state)
    {
        var first = (uint)state.ToInteger(2);
        var second = (uint)state.ToInteger(3);
        var length = state.ToInteger(4);
        state.PushInteger(state.ToBoolean(1)
            ? Checksums.CombineCrc32(first, second, length)
            : Checksums.CombineAdler32(first, second, length));
        return 1;
    }

    private static int Version(Lua state)
    {
        state.PushInteger(1);
        state.PushInteger(3);
        state.PushInteger(1);
        return 3;
    }
}
