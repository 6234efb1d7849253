/*
 * Gives Lua a buffer object around a PbWriter, which scripts fill by packing values or appending
 * raw bytes and read back as a string or hex text. Open pushes a library table holding new plus
 * the callbacks in Kind, which therefore also serve as library functions taking the buffer first.
 * Those callbacks fetch the writer from stack slot 1 through Self; pack and reset then leave that
 * slot as their result, so calls can be chained.
 */
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>The module "pb.buffer": growable byte buffers that values are packed into in the wire format.</summary>
internal static class PbBufferModule
{
    public static readonly PbObjects.Kind Kind = new("pb.Buffer",
    [
        new("reset", LuaInterop.Callback("buffer.reset", Reset)),
        new("delete", LuaInterop.Callback("buffer.delete", Delete)),
        new("pack", LuaInterop.Callback("buffer.pack", Pack)),
        new("result", LuaInterop.Callback("buffer.result", Result)),
        new("tohex", LuaInterop.Callback("buffer.tohex", ToHex)),
    ],
    LuaInterop.Callback("buffer.__len", state => { state.PushInteger(Self(state, "__len").Length); return 1; }),
    LuaInterop.Callback("buffer.__tostring", state => { LuaStrings.Push(state, $"pb.Buffer: {Self(state, "__tostring").Length} bytes"); return 1; }));

    /// <summary>
    /// Static fields initialise in textual order, so Kind must stay above this one for its Methods
    /// to be spread here.
    /// </summary>
    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        new("new", LuaInterop.Callback("buffer.new", New)),
        .. Kind.Methods,
    ];

    public static readonly LuaFunction Open = LuaInterop.Callback("pb.buffer", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        return 1;
    });

    /// <summary>Pushes a new buffer object holding <paramref name="writer"/>.</summary>
    public static void Push(Lua state, PbWriter writer) => PbObjects.Push(state, writer, Kind);

    public static PbWriter? Get(Lua state, int index) => PbObjects.Get<PbWriter>(state, index, Kind);

    private static PbWriter Self(Lua state, string function) =>
        Get(state, 1) ?? throw LuaArgs.Expected(state, 1, function, "pb.Buffer");

    private static int New(Lua state)
    {
        var writer = new PbWriter();
        // There is no buffer argument yet, so data starts at slot 1; in reset it starts at 2.
        Append(state, writer, 1, "new");
        Push(state, writer);
        return 1;
    }

    private static int Reset(Lua state)
    {
        var writer = Self(state, "reset");
        writer.Reset();
        Append(state, writer, 2, "reset");
        state.SetTop(1);
        return 1;
    }

    private static int Delete(Lua state)
    {
        // Only the writer is reset; the Lua object in slot 1 keeps it and nothing is returned.
        Self(state, "delete").Reset();
        return 0;
    }

    /// <summary>Appends the raw bytes of every argument from <paramref name="first"/> on.</summary>
    private static void Append(Lua state, PbWriter writer, int first, string function)
    {
        var top = state.GetTop();
        for (var i = first; i <= top; i++)
        {
            writer.WriteRaw(PbData.Span(state, i, function).ToArray());
        }
    }

    private static int Pack(Lua state)
    {
        var writer = Self(state, "pack");
        // Numbers are refused too, since Read would convert them in place on the stack.
        if (state.Type(2) != LuaType.String)
        {
            throw LuaArgs.Expected(state, 2, "pack", "string");
        }

        PbFormat.Pack(state, writer, LuaStrings.Read(state, 2), 3, "pack");
        state.SetTop(1);
        return 1;
    }

    private static int Result(Lua state)
    {
        var writer = Self(state, "result");
        var (offset, count) = PbData.Range(state, 2, "result", writer.Length);
        // Lua copies the slice into its own string, so later writes to the buffer leave the result
        // unchanged.
        LuaStrings.Push(state, writer.Written.Slice(offset, count));
        return 1;
    }

    private static int ToHex(Lua state)
    {
        var writer = Self(state, "tohex");
        // Takes the same range arguments as result, so both select the same bytes.
        var (offset, count) = PbData.Range(state, 2, "tohex", writer.Length);
        LuaStrings.Push(state, PbData.Hex(writer.Written.Slice(offset, count)));
        return 1;
    }
}
