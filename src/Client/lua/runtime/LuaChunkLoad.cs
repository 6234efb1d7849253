using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// One text-bundle load in progress: a wait the Lua host yields on. The source completes it with the bundle's
/// chunks or with a failure text; <see cref="Release"/> gives the bundle back once the chunks were taken.
/// </summary>
public sealed class LuaChunkLoad : IAwaitable
{
    private readonly Action? _release;
    private bool _released;

    public LuaChunkLoad(string address, Action? release = null)
    {
        Address = address;
        _release = release;
    }

    public string Address { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    public IReadOnlyList<LuaChunk> Chunks { get; private set; } = [];

    public string? Error { get; private set; }

    public void Complete(IReadOnlyList<LuaChunk> chunks)
    {
        Chunks = chunks;
        Succeeded = true;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        Succeeded = false;
        IsDone = true;
    }

    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _release?.Invoke();
    }
}
