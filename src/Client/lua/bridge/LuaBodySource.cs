namespace LuaManager;

/// <summary>
/// Where one class's member bodies come from: the stub the build wrote for the member, else the expression
/// compiler. The compiled ones are recorded, so a test can hold the list of members the build cannot serve.
/// </summary>
internal sealed class LuaBodySource(bool generated)
{
    private readonly List<string> _compiled = new();

    /// <summary>The keys of the members compiled at run time (every member when stubs are not used).</summary>
    public IReadOnlyList<string> Compiled => _compiled;

    public HostCall Take(string key, Func<HostCall> compile)
    {
        if (generated && LuaGeneratedBindings.Find(key) is { } stub)
        {
            return stub;
        }

        _compiled.Add(key);
        return compile();
    }
}
