/*
 * Builds a Lua library that converts numbers between Lua values and the integer bit patterns the
 * wire format stores. The integer entries share one helper that reads argument 1, applies a
 * conversion and pushes one result, while the float and double entries reinterpret bits. Open is
 * the callback that leaves the finished library on the Lua stack.
 */
using KeraLua;
using LuaManager.Interop;

namespace LuaManager.Modules;

/// <summary>The module "pb.conv": integers converted between Lua values and the forms the wire format stores.</summary>
internal static class PbConvModule
{
    /// <summary>
    /// The casts keep the low 32 bits: 4294967295 becomes -1 through the int forms and stays
    /// 4294967295 through the uint forms. Zigzag decoding halves the value and flips its bits when
    /// the lowest one was set, so 3 gives 1 ^ -1 = -2.
    /// </summary>
    private static readonly KeyValuePair<string, LuaFunction>[] Functions =
    [
        Integer("encode_int32", v => (int)v),
        Integer("decode_int32", v => (int)v),
        Integer("encode_uint32", v => (uint)v),
        Integer("decode_uint32", v => (uint)v),
        Integer("encode_sint32", v => (long)PbFormat.ZigZag32((int)v)),
        Integer("decode_sint32", v => (int)((uint)v >> 1) ^ -(int)(v & 1)),
        Integer("encode_sint64", v => (long)PbFormat.ZigZag64(v)),
        Integer("decode_sint64", v => (long)((ulong)v >> 1) ^ -(v & 1)),
        new("encode_float", LuaInterop.Callback("conv.encode_float", state =>
        {
            // Rounds to single precision before taking the bits, so 1.0 gives 0x3F800000.
            state.PushInteger(BitConverter.SingleToUInt32Bits((float)PbFormat.Number(state, 1, "encode_float")));
            return 1;
        })),
        new("decode_float", LuaInterop.Callback("conv.decode_float", state =>
        {
            state.PushNumber(BitConverter.UInt32BitsToSingle((uint)PbFormat.Integer(state, 1, "decode_float")));
            return 1;
        })),
        new("encode_double", LuaInterop.Callback("conv.encode_double", state =>
        {
            state.PushInteger((long)BitConverter.DoubleToUInt64Bits(PbFormat.Number(state, 1, "encode_double")));
            return 1;
        })),
        new("decode_double", LuaInterop.Callback("conv.decode_double", state =>
        {
            state.PushNumber(BitConverter.UInt64BitsToDouble((ulong)PbFormat.Integer(state, 1, "decode_double")));
            return 1;
        })),
    ];

    public static readonly LuaFunction Open = LuaInterop.Callback("pb.conv", state =>
    {
        LuaInterop.PushLibrary(state, Functions);
        return 1;
    });

    private static KeyValuePair<string, LuaFunction> Integer(string name, Func<long, long> convert) =>
        new(name, LuaInterop.Callback("conv." + name, state =>
        {
            state.PushInteger(convert(PbFormat.Integer(state, 1, name)));
            return 1;
        }));
}
