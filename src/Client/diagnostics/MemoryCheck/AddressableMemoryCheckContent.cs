/*
 * Loads script chunks, localized texts and unit instances for a memory check as coroutines,
 * handing results to the caller's dictionaries or callback. A caller has to run a coroutine to its
 * end before using what it fills. Script and text loads are released once their entries are
 * copied, while an instance lives until it is passed to Release.
 */
using System.Collections;
using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Assets;
using Localization;
using Managers;

namespace Scenes.Test.MemoryCheck;

/// <summary>The game's own content: the "LuaFilesContainer" text bundles, the "en" texts and the unit templates, through the asset system.</summary>
public sealed class AddressableMemoryCheckContent : IMemoryCheckContent
{
    public const string LuaBundleAddress = "LuaFilesContainer";
    public const string TextsAddress = "en";

    public IEnumerator LoadLuaScripts(Dictionary<string, byte[]> luaScripts, Action<string> failed)
    {
        var source = GameContext.Current.LuaChunkSource ?? new ContentLuaChunkSource();
        var load = source.Load(LuaBundleAddress);
        yield return load;
        // The finally block also runs on the yield break below, so a failed load is released too.
        try
        {
            if (!load.Succeeded)
            {
                failed(load.Error ?? $"The text bundle \"{LuaBundleAddress}\" could not be loaded.");
                yield break;
            }

            foreach (var (name, bytes) in UnitListReader.ByModuleName(load.Chunks.Select(c => (c.Name, c.Bytes))))
            {
                // The indexer overwrites, so a name already in the caller's dictionary takes the
                // new bytes instead of throwing.
                luaScripts[name] = bytes;
            }
        }
        finally
        {
            load.Release();
        }
    }

    public IEnumerator LoadTexts(Dictionary<string, string> localizations)
    {
        // Opened on its own (without the game's start-up) there is no asset system: the units go without names.
        if (Addressables.InstanceOrNull is null)
        {
            yield break;
        }

        var handle = Addressables.Instance.LoadAssetsAsync<LocalizationContainer>(TextsAddress);
        yield return handle;
        try
        {
            // A null result counts as an empty list: no text is added and the handle is still
            // released.
            foreach (var container in handle.Result ?? [])
            {
                foreach (var record in container.data)
                {
                    localizations[record.key] = record.value;
                }
            }
        }
        finally
        {
            Addressables.Instance.Release(handle);
        }
    }

    public IEnumerator Instantiate(string address, Transform parent, Action<SceneObject?> done)
    {
        var handle = Addressables.Instance.InstantiateAsync(address, InstantiationParameters.Under(parent));
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded)
        {
            LogUtil.Instance.Error($"The unit template \"{address}\" could not be instantiated: {handle.OperationException?.Message}");
        }

        // Called after a failure as well, so the caller is not left waiting; it gets null when the
        // result is no SceneObject.
        done(handle.Result as SceneObject);
    }

    public void Release(SceneObject instance)
    {
        // An instance the asset system does not release, signalled by false, is destroyed
        // directly.
        if (!Addressables.Instance.ReleaseInstance(instance))
        {
            EngineObject.Destroy(instance);
        }
    }

    public IEnumerator UnloadUnused()
    {
        Addressables.InstanceOrNull?.UnloadUnused();
        // Yields once even without an asset system, so the caller resumes a step later either way.
        yield return null;
    }
}
