using LuaManager;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>The scripts of the downloaded content, with a broken chunk added to the code bundle while <see cref="Broken"/> is set.</summary>
internal sealed class FaultyScriptSource : ILuaChunkSource
{
    private readonly ILuaChunkSource _content;

    public FaultyScriptSource(ILuaChunkSource content) => _content = content;

    public bool Broken { get; set; }

    public LuaChunkLoad Load(string address)
    {
        var inner = _content.Load(address);
        if (!Broken || address != LuaManager.LuaManager.CodeBundleAddress)
        {
            return inner;
        }

        // The content's bundle arrives over frames; the broken one is handed over once it is there.
        var load = new LuaChunkLoad(address, inner.Release);
        Embervale.Engine.EngineRuntime.Require("The faulty scripts").StartSequence(Wait(load, inner));
        return load;
    }

    private static System.Collections.IEnumerator Wait(LuaChunkLoad load, LuaChunkLoad inner)
    {
        yield return inner;
        if (!inner.Succeeded)
        {
            load.Fail(inner.Error ?? "the text bundle failed to load");
            yield break;
        }

        load.Complete([.. inner.Chunks, new LuaChunk("Broken", System.Text.Encoding.UTF8.GetBytes("error('this chunk is broken')"))]);
    }
}
