namespace LuaManager;

/// <summary>
/// The listed members of one host type. Only what is listed is reachable: instance operations are called with
/// <c>:</c>, class operations and properties with <c>.</c>. A name may be written "luaName=HostName".
/// </summary>
public class LuaClassExport
{
    internal LuaClassExport(Type type, string path, bool generatedBindings = true)
    {
        Type = type;
        Path = path;
        GeneratedBindings = generatedBindings;
    }

    public Type Type { get; }

    /// <summary>The dotted global path of the class table ("Common.EventBus").</summary>
    public string Path { get; }

    internal List<LuaExportedMember> Members { get; } = new();

    /// <summary>Whether members use the stubs written at build time (false: every body is compiled at run time).</summary>
    internal bool GeneratedBindings { get; }

    internal string? Summary { get; private set; }

    /// <summary>Instance operations (every public overload of each name).</summary>
    public LuaClassExport Methods(params string[] names) => Add(LuaMemberKind.Method, names, false);

    /// <summary>Class operations.</summary>
    public LuaClassExport StaticMethods(params string[] names) => Add(LuaMemberKind.StaticMethod, names, false);

    /// <summary>Instance properties or fields, written too when the host member can be written.</summary>
    public LuaClassExport Properties(params string[] names) => Add(LuaMemberKind.Property, names, false);

    /// <summary>Instance properties or fields that scripts may only read; writes fail with a clear error.</summary>
    public LuaClassExport ReadOnly(params string[] names) => Add(LuaMemberKind.Property, names, true);

    /// <summary>Class properties or fields (singletons' <c>Instance</c> among them).</summary>
    public LuaClassExport StaticProperties(params string[] names) => Add(LuaMemberKind.StaticProperty, names, false);

    public LuaClassExport StaticReadOnly(params string[] names) => Add(LuaMemberKind.StaticProperty, names, true);

    /// <summary>The public constructors, called as <c>Path(...)</c>.</summary>
    public LuaClassExport Constructor()
    {
        Members.Add(new LuaExportedMember(LuaMemberKind.Constructor, "__call", ".ctor", false));
        return this;
    }

    /// <summary>Static helpers of <paramref name="helpers"/> whose first parameter is this type, offered as its operations.</summary>
    public LuaClassExport Extensions(Type helpers, params string[] names)
    {
        foreach (var entry in names)
        {
            var (lua, host) = LuaExportedMember.Split(entry);
            Members.Add(new LuaExportedMember(LuaMemberKind.Extension, lua, host, false, helpers));
        }
        return this;
    }

    /// <summary>Host operators as Lua metamethods: "__add=op_Addition".</summary>
    public LuaClassExport Operators(params string[] names) => Add(LuaMemberKind.Operator, names, false);

    /// <summary>A line for the API document.</summary>
    public LuaClassExport Describe(string summary)
    {
        Summary = summary;
        return this;
    }

    private LuaClassExport Add(LuaMemberKind kind, string[] names, bool readOnly)
    {
        foreach (var entry in names)
        {
            var (lua, host) = LuaExportedMember.Split(entry);
            Members.Add(new LuaExportedMember(kind, lua, host, readOnly));
        }
        return this;
    }
}
