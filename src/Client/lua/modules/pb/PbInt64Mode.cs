namespace LuaManager.Modules;

/// <summary>How decoded 64-bit integers reach Lua when they do not fit in 32 bits.</summary>
internal enum PbInt64Mode
{
    /// <summary>Always a Lua integer (unsigned values above the signed range wrap, as Lua integers do).</summary>
    Number,
    /// <summary>A string "#" followed by the decimal digits.</summary>
    String,
    /// <summary>A string "#0x" followed by hexadecimal digits (a leading "-" before the digits for negatives).</summary>
    HexString,
}
