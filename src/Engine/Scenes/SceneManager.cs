using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// The current runtime's <see cref="SceneSystem"/>, reached the familiar way (<c>SceneManager.LoadScene</c>).
/// Holds nothing of its own.
/// </summary>
public static class SceneManager
{
    private static SceneSystem Scenes => EngineRuntime.Require("Scenes").Scenes;

    /// <summary>Raised after the active scene changed: (previous, current).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    /// <summary>Raised after a scene finished loading.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    /// <summary>Finds a scene document by name.</summary>
    public static Func<string, TemplateDocument?> SceneSource
    {
        get => Scenes.SceneSource;
        set => Scenes.SceneSource = value;
    }

    public static Scene? ActiveScene => Scenes.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => Scenes.LoadedScenes;

    /// <summary>Asks for a scene load; during a frame it completes at the end of the frame, otherwise at once.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(name, mode);

    /// <summary>Unloads a loaded scene (see <see cref="SceneSystem.UnloadScene"/>).</summary>
    public static void UnloadScene(Scene scene) => Scenes.UnloadScene(scene);

    /// <summary>The active scene, creating an empty one when nothing is loaded yet.</summary>
    public static Scene EnsureActiveScene() => Scenes.EnsureActiveScene();

    /// <summary>Creates an empty scene and makes it active when none is.</summary>
    public static Scene CreateScene(string name) => Scenes.CreateScene(name);

    public static void SetActiveScene(Scene scene) => Scenes.SetActiveScene(scene);

    public static void LoadSceneNow(string name, LoadSceneMode mode) => Scenes.LoadSceneNow(name, mode);
}
