using System.Collections;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// Where the managers of other subsystems plug into the start-up and the game lifecycle. Each is installed by its
/// own manager when it exists in the build; an absent one is skipped and named once in the log, so a build
/// without that subsystem still starts.
/// </summary>
public sealed class LifecycleHooks
{
    // ---- initialisation (InitGame, in this order between the quality level and the Lua state, then after it) ----
    public Action? InitAnalytics;
    public Action? InitMediaRecorder;
    public Action? InitAds;
    public Action? InitAtlases;
    public Action? InitSound;
    public Action? InitInput;
    public Action? InitResources;

    // ---- post-login sequence ----
    public Func<IEnumerator>? PreloadResources;
    public Func<IEnumerator>? PreloadPools;
    public Action? InitAttribution;

    // ---- start-up ----
    /// <summary>Plays a music track by name with persistence off (the title music "Start").</summary>
    public Action<string>? PlayMusic;

    /// <summary>Instantiates an object template by address and hands the instance over when it arrives (null on failure).</summary>
    public Action<string, Action<SceneObject?>>? InstantiateAsync;

    /// <summary>Gives an instance back to the asset system (otherwise it is destroyed).</summary>
    public Action<SceneObject>? ReleaseInstance;

    /// <summary>Unloads the sprite atlas held by a window's atlas loader before the window goes.</summary>
    public Action<SceneObject>? UnloadWindowAtlas;

    // ---- clean-up, in the order the restart runs them ----
    public Action? CleanupDownloads;
    public Action? CleanupInput;
    public Action? CleanupAttribution;
    public Action? CleanupResources;
    public Action? CleanupSound;
    public Action? ClearAtlases;
    public Action? CleanupMedia;

    /// <summary>Clears the five object maps (scene objects, images, colour templates, particle systems, texts).</summary>
    public Action? ClearObjectMaps;
}
