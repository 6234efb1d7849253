using System.Numerics;
using Audio;
using Morvane.Atlas;

namespace Managers;

/// <summary>The lifecycle hooks of the managers this build has, each reached through its singleton.</summary>
public static class InstalledManagers
{
    public static LifecycleHooks Hooks() => new()
    {
        InitAtlases = () => AtlasManager.InstanceOrNull?.Init(),
        InitSound = () => SoundManager.InstanceOrNull?.Init(),
        InitResources = () => ResourceManager.InstanceOrNull?.Init(),
        PreloadResources = () => ResourceManager.Instance.Preload(),
        PreloadPools = () => PoolManager.Instance.Preload(),
        PlayMusic = name => SoundManager.InstanceOrNull?.PlaySoundMusic(name, false),
        InstantiateAsync = (address, arrived) => ResourceManager.Instance.InstantiateGameObjectAsync(address, null, Vector3.Zero, arrived),
        ReleaseInstance = instance => ResourceManager.Instance.ReleaseInstance(instance),
        CleanupDownloads = () => DownloadableManager.Instance.Cleanup(),
        CleanupResources = () => ResourceManager.InstanceOrNull?.Cleanup(),
        CleanupSound = () => SoundManager.InstanceOrNull?.Cleanup(),
        ClearAtlases = () => AtlasManager.InstanceOrNull?.Clear(),
    };
}
