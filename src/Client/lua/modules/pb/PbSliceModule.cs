/*
 * Gives Lua scripts a cursor object over protobuf bytes. Open publishes the library table, whose
 * entries are "new" and the same methods the slice objects carry, so a method can also be called
 * as a library function with the slice as first argument. The callbacks fetch their PbSlice
 * through Self, work on its position and stack of levels, and convert between its zero-based
 * offsets and the one-based positions of Lua. Value decoding itself is left to PbFormat.
 */
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>The module "pb.slice": cursors that read wire-format values, entering nested bodies in place.</summary>
internal static class PbSliceModule
{
    public static readonly PbObjects.Kind Kind = new("pb.Slice",
    [
        new("reset", LuaInterop.Callback("slice.reset", Reset)),
        new("delete", LuaInterop.Callback("slice.delete", Delete)),
        new("level", LuaInterop.Callback("slice.level", Level)),
        new("enter", LuaInterop.Callback("slice.enter", Enter)),
        new("leave", LuaInterop.Callback("slice.leave", Leave)),
        new("unpack", LuaInterop.Callback("slice.unpack", Unpack)),
        new("result", LuaInterop.Callback("slice.result", Result)),
    ],
    LuaInterop.Callback("slice.__len", state => { state.PushInteger(Self(state, "__len").Remaining.Length); return 1; }),
    LuaInterop.Callback("slice.__tostring", state => { LuaStrings.Push(state, $"pb.Slice: {Self(state, "__tostring").Remaining.Length} bytes left"); return 1; }));

    /// <summary>
    /// Static fields initialise in textual order, so Kind must stay above this one: the spread
    /// reads Kind.Methods while this initialiser runs.
    /// </summary>
    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        new("new", LuaInterop.Callback("slice.new", New)),
        .. Kind.Methods,
    ];

    public static readonly LuaFunction Open = LuaInterop.Callback("pb.slice", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        return 1;
    });

    private static PbSlice Self(Lua state, string function) =>
        PbObjects.Get<PbSlice>(state, 1, Kind) ?? throw LuaArgs.Expected(state, 1, function, "pb.Slice");

    private static int New(Lua state)
    {
        var slice = new PbSlice();
        // Filled before it is pushed, so a bad argument throws before any Lua object exists.
        Fill(state, slice, 1, "new");
        PbObjects.Push(state, slice, Kind);
        return 1;
    }

    /// <summary>Sets the slice to the range [i, j] of the data argument at <paramref name="index"/> (empty when absent).</summary>
    private static void Fill(Lua state, PbSlice slice, int index, string function)
    {
        if (state.IsNoneOrNil(index))
        {
            slice.Reset([]);
            return;
        }
        var data = PbData.Span(state, index, function);
        var (offset, count) = PbData.Range(state, index + 1, function, data.Length);
        slice.Reset(data.Slice(offset, count));
    }

    private static int Reset(Lua state)
    {
        Fill(state, Self(state, "reset"), 2, "reset");
        // Cutting the stack back to the slice makes it the return value, so calls can be chained.
        state.SetTop(1);
        return 1;
    }

    private static int Delete(Lua state)
    {
        Self(state, "delete").Reset([]);
        return 0;
    }

    private static int Level(Lua state)
    {
        var slice = Self(state, "level");
        if (state.IsNoneOrNil(2))
        {
            state.PushInteger(slice.Level);
            return 1;
        }
        var info = slice.LevelInfo((int)PbFormat.Integer(state, 2, "level"));
        if (info is not var (position, start, end))
        {
            return 0;
        }

        // Start and position go from zero-based to one-based. The exclusive zero-based end already
        // equals the inclusive one-based end: bytes 2 to 4 have end 5 and are reported as 3 and 5.
        state.PushInteger(position + 1);
        state.PushInteger(start + 1);
        state.PushInteger(end);
        return 3;
    }

    private static int Enter(Lua state)
    {
        var slice = Self(state, "enter");
        if (state.IsNoneOrNil(2))
        {
            // The length is read through a copy of the position, so a failed read leaves the
            // cursor where it was. Cutting the data at End keeps the prefix inside the current
            // level. With 03 61 62 63 at position 0, the body entered is 1 to 4.
            var at = slice.Position;
            if (!PbReader.TryReadLength(slice.Data[..slice.End], ref at, out var length))
            {
                throw new LuaScriptException("slice.enter: no length-delimited value at the cursor");
            }

            slice.Enter(at, at + length, at + length);
        }
        else
        {
            // The range counts from the cursor, not from the start of the data: at position 10,
            // offset 2 and count 3 enter 12 to 15.
            var (offset, count) = PbData.Range(state, 2, "enter", slice.Remaining.Length);
            var start = slice.Position + offset;
            slice.Enter(start, start + count, start + count);
        }
        state.SetTop(1);
        return 1;
    }

    private static int Leave(Lua state)
    {
        var slice = Self(state, "leave");
        // One level is left by default; a negative count becomes 0, and a huge one is capped so
        // that the cast can't wrap.
        slice.Leave((int)Math.Clamp(LuaArgs.OptionalInteger(state, 2, "leave", 1), 0, int.MaxValue));
        state.SetTop(1);
        state.PushInteger(slice.Level);
        return 2;
    }

    private static int Unpack(Lua state)
    {
        var slice = Self(state, "unpack");
        // Tests the actual type, so a number is refused rather than converted to a format string.
        if (state.Type(2) != LuaType.String)
        {
            throw LuaArgs.Expected(state, 2, "unpack", "string");
        }

        return PbFormat.Unpack(state, slice, LuaStrings.Read(state, 2), 3, "unpack");
    }

    private static int Result(Lua state)
    {
        var slice = Self(state, "result");
        // Copies out of the unread bytes without moving the cursor.
        var rest = slice.Remaining;
        var (offset, count) = PbData.Range(state, 2, "result", rest.Length);
        LuaStrings.Push(state, rest.Slice(offset, count));
        return 1;
    }
}
