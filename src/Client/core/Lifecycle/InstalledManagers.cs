using System.Collections;
using System.Numerics;
using Audio;
using Embervale.Engine;
using Gameplay.Common.ObjectMapper;
using Morvane.Atlas;
using ThirdParty;
using ThirdParty.Analytic;

namespace Managers;

/// <summary>The lifecycle hooks of the managers this build has, each reached through its singleton.</summary>
public static class InstalledManagers
{
    public static LifecycleHooks Hooks() => new()
    {
        InitAnalytics = () => FirebaseManager.InstanceOrNull?.Init(),
        InitMediaRecorder = () => MediaRecordManager.Instance.Init(),
        InitAds = () => AdsManager.InstanceOrNull?.Init(),
        InitAtlases = () => AtlasManager.InstanceOrNull?.Init(),
        InitSound = () => SoundManager.InstanceOrNull?.Init(),
        InitResources = () => ResourceManager.InstanceOrNull?.Init(),
        PreloadResources = () => ResourceManager.Instance.Preload(),
        PreloadPools = PreloadPools,
        InitAttribution = () => AppsFlyerManager.InstanceOrNull?.Init(),
        PlayMusic = name => SoundManager.InstanceOrNull?.PlaySoundMusic(name, false),
        InstantiateAsync = (address, arrived) => ResourceManager.Instance.InstantiateGameObjectAsync(address, null, Vector3.Zero, arrived),
        ReleaseInstance = instance => ResourceManager.Instance.ReleaseInstance(instance),
        UnloadWindowAtlas = UnloadAtlases,
        CleanupDownloads = () => DownloadableManager.Instance.Cleanup(),
        CleanupAttribution = () => AppsFlyerManager.InstanceOrNull?.Cleanup(),
        CleanupResources = CleanupPoolsAndResources,
        CleanupSound = () => SoundManager.InstanceOrNull?.Cleanup(),
        ClearAtlases = () => AtlasManager.InstanceOrNull?.Clear(),
        CleanupMedia = () => MediaRecordManager.Instance.Cleanup(),
        ClearObjectMaps = ClearObjectMapsAndEntities,
    };

    // The entity registry holds references to objects of the run like the object maps do, so it goes with them.
    private static void ClearObjectMapsAndEntities()
    {
        ObjectMappers.ClearAll();
        Gameplay.Entity.EntityManager.InstanceOrNull?.Clear();
    }

    // The pool preload is the last step before the game runs; from then on a pooled object destroyed instead of
    // given back is worth a report, for as long as the game is in its Game state.
    private static IEnumerator PreloadPools()
    {
        yield return PoolManager.Instance.Preload();
        PoolObjectTracker.IsInGame = static () => GameManager.InstanceOrNull?.IsGameLoaded() == true;
    }

    // The pools give their parked objects back through the resource manager, so they go first; their handles go
    // with the object maps at the end of the clean-up.
    private static void CleanupPoolsAndResources()
    {
        PoolObjectTracker.IsInGame = static () => false;
        PoolManager.InstanceOrNull?.Cleanup();
        ResourceManager.InstanceOrNull?.Cleanup();
    }

    private static void UnloadAtlases(SceneObject window)
    {
        foreach (var loader in window.GetComponentsInChildren<AtlasLoader>(true))
        {
            loader.UnloadAtlas();
        }
    }
}
