/*
 * Loads the text bundle at an address and turns its text assets into named chunks, with success or
 * failure reported through the returned load.
 */
using Common;
using Embervale.Engine;
using Embervale.Engine.Assets;
using LuaManager;

namespace Managers;

/// <summary>The scripts' chunks from the downloaded text bundles ("LuaFilesContainer", "DistrictData/{variant}").</summary>
public sealed class ContentLuaChunkSource : ILuaChunkSource
{
    public LuaChunkLoad Load(string address)
    {
        AssetHandle<ContentBundle> handle;
        try
        {
            handle = Addressables.Instance.LoadAssetAsync<ContentBundle>(address);
        }
        catch (InvalidOperationException e)
        {
            // No handle exists here, so this load gets no release action.
            var failed = new LuaChunkLoad(address);
            failed.Fail(e.Message);
            return failed;
        }
        // The load receives the handle's release; nothing in this method calls it, even on
        // failure.
        var load = new LuaChunkLoad(address, handle.Release);
        handle.OnCompleted(done =>
        {
            if (done.Status != AssetStatus.Succeeded || done.Result is not { } bundle)
            {
                load.Fail($"The text bundle \"{address}\" could not be loaded: {done.OperationException?.Message ?? "not in the catalog"}");
                return;
            }
            var chunks = new List<LuaChunk>();
            for (var i = 0; i < bundle.Assets.Count; i++)
            {
                // Names and Assets share an index: for text, other, text, the chunks take names 0
                // and 2.
                if (bundle.Assets[i] is TextAsset text)
                {
                    chunks.Add(new LuaChunk(bundle.Names[i], text.Bytes));
                }
            }
            // A bundle without text assets completes with an empty list.
            load.Complete(chunks);
        });
        return load;
    }
}
