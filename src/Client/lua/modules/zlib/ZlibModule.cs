using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>
/// The built-in module "zlib": deflate and inflate streams and the Adler-32 and CRC-32 checksums. A stream is
/// a function called repeatedly with the next piece of data; window bits choose the container (negative: raw,
/// 8..15: zlib, +16: gzip, +32 on inflate: detect zlib or gzip).
/// </summary>
public static class ZlibModule
{
    private const string ChecksumIndexKey = "LuaManager.Modules.zlib.checksums";

    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        new("deflate", LuaInterop.Callback("zlib.deflate", NewDeflate)),
        new("inflate", LuaInterop.Callback("zlib.inflate", NewInflate)),
        new("adler32", LuaInterop.Callback("zlib.adler32", state => NewChecksum(state, false, "adler32"))),
        new("crc32", LuaInterop.Callback("zlib.crc32", state => NewChecksum(state, true, "crc32"))),
        new("version", LuaInterop.Callback("zlib.version", Version)),
    ];

    private static readonly LuaFunction DeflateStep = LuaInterop.Callback("zlib deflate stream", Deflate);
    private static readonly LuaFunction InflateStep = LuaInterop.Callback("zlib inflate stream", Inflate);
    private static readonly LuaFunction ChecksumStep = LuaInterop.Callback("zlib checksum", UpdateChecksum);

    /// <summary>The module opener <c>require</c> calls: pushes the module table.</summary>
    public static readonly LuaFunction Open = LuaInterop.Callback("zlib", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        return 1;
    });

    private static int NewDeflate(Lua state)
    {
        var level = LuaArgs.OptionalInteger(state, 1, "deflate", -1);
        if (level is < -1 or > 9)
        {
            throw LuaArgs.Bad(1, "deflate", "level must be -1 (default) or 0..9");
        }

        var bits = LuaArgs.OptionalInteger(state, 2, "deflate", 15);
        var framing = bits switch
        {
            >= -15 and <= -8 => ZlibFraming.Raw,
            >= 8 and <= 15 => ZlibFraming.Zlib,
            >= 24 and <= 31 => ZlibFraming.Gzip,
            _ => throw LuaArgs.Bad(2, "deflate", $"invalid window bits {bits}"),
        };
        LuaHandles.Push(state, new ZlibDeflater(level < 0 ? 6 : (int)level, framing));
        LuaInterop.PushBoundFunction(state, DeflateStep);
        return 1;
    }

    private static int NewInflate(Lua state)
    {
        var bits = LuaArgs.OptionalInteger(state, 1, "inflate", 15 + 32);
        var framing = bits switch
        {
            >= -15 and <= -8 => ZlibFraming.Raw,
            0 or (>= 8 and <= 15) => ZlibFraming.Zlib,
            >= 24 and <= 31 => ZlibFraming.Gzip,
            >= 40 and <= 47 => ZlibFraming.Auto,
            _ => throw LuaArgs.Bad(1, "inflate", $"invalid window bits {bits}"),
        };
        LuaHandles.Push(state, new ZlibInflater(framing));
        LuaInterop.PushBoundFunction(state, InflateStep);
        return 1;
    }

    private static int Deflate(Lua state)
    {
        var deflater = LuaHandles.Get<ZlibDeflater>(state, 1)
            ?? throw new LuaScriptException("zlib deflate stream: called without its stream");
        var data = OptionalData(state, 2, "deflate stream");
        var mode = state.Type(3) == LuaType.String ? LuaStrings.Read(state, 3)
            : state.Type(3) is LuaType.None or LuaType.Nil ? null
            : throw LuaArgs.Bad(2, "deflate stream", $"string expected, got {LuaArgs.TypeName(state, 3)}");
        var flush = mode switch
        {
            null or "none" => ZlibFlush.None,
            "sync" => ZlibFlush.Sync,
            "full" => ZlibFlush.Full,
            "finish" => ZlibFlush.Finish,
            _ => throw LuaArgs.Bad(2, "deflate stream", $"invalid flush mode '{mode}' (none, sync, full or finish)"),
        };
        if (deflater.Finished)
        {
            throw new LuaScriptException("zlib deflate stream: the stream was already finished; make a new one with zlib.deflate()");
        }

        var output = deflater.Deflate(data, flush);
        LuaStrings.Push(state, output);
        state.PushBoolean(deflater.Finished);
        state.PushInteger(deflater.TotalIn);
        state.PushInteger(deflater.TotalOut);
        return 4;
    }

    private static int Inflate(Lua state)
    {
        var inflater = LuaHandles.Get<ZlibInflater>(state, 1)
            ?? throw new LuaScriptException("zlib inflate stream: called without its stream");
        // Only the text "finish" marks the end: streams are often handed a deflate stream's extra results.
        var endOfInput = state.Type(2) is LuaType.None or LuaType.Nil
            || (state.Type(3) == LuaType.String && LuaStrings.Read(state, 3) == "finish");
        var data = OptionalData(state, 2, "inflate stream");
        if (inflater.Failed)
        {
            throw new LuaScriptException("zlib inflate stream: the stream failed on earlier data; make a new one with zlib.inflate()");
        }

        ReadOnlySpan<byte> output;
        try
        {
            output = inflater.Inflate(data);
        }
        catch (ZlibDataException failure)
        {
            inflater.Failed = true;
            throw new LuaScriptException("zlib inflate stream: invalid compressed data: " + failure.Message);
        }
        if (endOfInput && !inflater.Finished)
        {
            throw new LuaScriptException($"zlib inflate stream: compressed data is truncated: input ended after {inflater.TotalIn} bytes, before the end of the stream");
        }

        LuaStrings.Push(state, output);
        state.PushBoolean(inflater.Finished);
        state.PushInteger(inflater.TotalIn);
        state.PushInteger(inflater.TotalOut);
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
    /// so far; called with nothing it returns the checksum; called with another such function it appends that
    /// one's data (as if it had been added here). <c>zlib.crc32(value, data)</c> updates a number directly.
    /// </summary>
    private static int NewChecksum(Lua state, bool crc, string function)
    {
        if (state.Type(1) == LuaType.Number || state.Type(2) == LuaType.String)
        {
            var start = LuaArgs.OptionalInteger(state, 1, function, crc ? 0 : 1);
            var data = LuaArgs.String(state, 2, function);
            var value = crc ? Checksums.Crc32((uint)start, data) : Checksums.Adler32((uint)start, data);
            state.PushInteger(value);
            return 1;
        }
        LuaHandles.Push(state, new ZlibChecksum(crc));
        var handle = state.GetTop();
        state.PushCopy(handle);
        LuaInterop.PushBoundFunction(state, ChecksumStep);
        // Remember which state each checksum function stands for, so one can be appended to another.
        PushChecksumIndex(state);
        state.PushCopy(-2);
        state.PushCopy(handle);
        state.RawSet(-3);
        state.Pop(1);
        return 1;
    }

    /// <summary>Pushes the registry table (weak keys) from checksum functions to their states.</summary>
    private static void PushChecksumIndex(Lua state)
    {
        LuaStrings.Push(state, ChecksumIndexKey);
        if (state.RawGet(LuaRegistry.Index) == LuaType.Table)
        {
            return;
        }

        state.Pop(1);
        state.NewTable();
        state.CreateTable(0, 1);
        LuaStrings.Push(state, "__mode");
        LuaStrings.Push(state, "k");
        state.RawSet(-3);
        state.SetMetaTable(-2);
        LuaStrings.Push(state, ChecksumIndexKey);
        state.PushCopy(-2);
        state.RawSet(LuaRegistry.Index);
    }

    private static int UpdateChecksum(Lua state)
    {
        var checksum = LuaHandles.Get<ZlibChecksum>(state, 1)
            ?? throw new LuaScriptException("zlib checksum: called without its state");
        var type = state.Type(2);
        if (type == LuaType.String)
        {
            checksum.Update(LuaStrings.Span(state, 2));
        }
        else if (type == LuaType.Function)
        {
            checksum.Append(OtherChecksum(state, checksum));
        }
        else if (type is not (LuaType.None or LuaType.Nil))
        {
            throw LuaArgs.Expected(state, 1, checksum.IsCrc ? "crc32" : "adler32", "string");
        }

        state.PushInteger(checksum.Value);
        return 1;
    }

    private static ZlibChecksum OtherChecksum(Lua state, ZlibChecksum checksum)
    {
        PushChecksumIndex(state);
        state.PushCopy(2);
        state.RawGet(-2);
        var other = LuaHandles.Get<ZlibChecksum>(state, -1);
        state.Pop(2);
        if (other == null || other.IsCrc != checksum.IsCrc)
        {
            throw LuaArgs.Bad(1, checksum.IsCrc ? "crc32" : "adler32", "string or a checksum function of the same kind expected");
        }

        return other;
    }

    private static int Version(Lua state)
    {
        state.PushInteger(1);
        state.PushInteger(3);
        state.PushInteger(1);
        return 3;
    }
}
