namespace LuaManager;

/// <summary>One listed member: its Lua name, the host member it stands for and how it is offered.</summary>
internal sealed record LuaExportedMember(LuaMemberKind Kind, string LuaName, string HostName, bool ReadOnly, Type? DeclaringType = null)
{
    /// <summary>"luaName=HostName" offers a host member under another name; a plain name keeps its own.</summary>
    internal static (string Lua, string Host) Split(string entry)
    {
        var equals = entry.IndexOf('=');
        return equals < 0 ? (entry, entry) : (entry[..equals].Trim(), entry[(equals + 1)..].Trim());
    }
}
