using LuaManager;

namespace Embervale.Client.Tests.Startup;

/// <summary>The game's scripts, with a fault the test switches on and off: a missing code bundle or a broken chunk.</summary>
internal sealed class FaultyScripts : ILuaChunkSource
{
    private readonly ILuaChunkSource _scripts;

    public FaultyScripts(ILuaChunkSource scripts) => _scripts = scripts;

    /// <summary>"none", "missing-bundle" (the code bundle fails to load) or "broken-chunk" (a chunk raises an error when required).</summary>
    public string Fault { get; set; } = "none";

    public LuaChunkLoad Load(string address)
    {
        if (address != LuaManager.LuaManager.CodeBundleAddress || Fault == "none")
        {
            return _scripts.Load(address);
        }

        var load = new LuaChunkLoad(address);
        if (Fault == "missing-bundle")
        {
            load.Fail($"No text bundle at \"{address}\".");
            return load;
        }

        var inner = _scripts.Load(address);
        var chunks = inner.Chunks.ToList();
        chunks.Add(new LuaChunk("Broken", System.Text.Encoding.UTF8.GetBytes("error('this chunk is broken')")));
        inner.Release();
        load.Complete(chunks);
        return load;
    }
}
