/*
 * Checks what unloading a scene does to its objects, both between frames and from inside an
 * Update. The first test calls UnloadScene directly and looks at the results at once. The second
 * lets a behaviour ask for the unload during a step, then inspects the scene list and the objects
 * after that step.
 */
namespace Embervale.Engine.Tests.Scenes;

public sealed class SceneUnloadTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void UnloadingTheActiveSceneDestroysItsObjectsAndHandsActivityToTheLastLoadedScene()
    {
        using var scope = _host.Enter();
        var first = SceneManager.CreateScene("first");
        var kept = new SceneObject("kept across loads");
        SceneObject.DontDestroyOnLoad(kept);
        var inFirst = new SceneObject("in first");
        // Created after the object above, so that object belongs to the first scene and has to go
        // with it.
        var second = SceneManager.CreateScene("second");

        SceneManager.UnloadScene(first);

        Assert.True(inFirst.IsDestroyed);
        Assert.False(first.IsLoaded);
        Assert.Same(second, SceneManager.ActiveScene);
        Assert.DoesNotContain(first, SceneManager.LoadedScenes);
        Assert.False(kept.IsDestroyed);
        // The scene that holds objects kept across loads refuses to be unloaded.
        Assert.Throws<InvalidOperationException>(() => SceneManager.UnloadScene(kept.Scene!));
    }

    [Fact]
    public void AnUnloadAskedDuringAFrameHidesTheSceneAtOnceAndDestroysItsObjectsAtTheFrameEnd()
    {
        Scene scene;
        SceneObject obj;
        using (_host.Enter())
        {
            scene = SceneManager.CreateScene("doomed");
            obj = new SceneObject("doomed object");
            var unloader = new SceneObject("unloader").AddComponent<UnloadOnUpdate>();
            unloader.Scene = scene;
        }

        _host.Step();

        using (_host.Enter())
        {
            Assert.True(obj.IsDestroyed);
            Assert.DoesNotContain(scene, SceneManager.LoadedScenes);
            Assert.Null(SceneObject.Find("doomed object"));
        }
    }

    private sealed class UnloadOnUpdate : Behaviour
    {
        public Scene? Scene { get; set; }

        protected override void Update()
        {
            // Covers a Scene not yet assigned, and stops a second unload request once the scene no
            // longer counts as loaded.
            if (Scene is { IsLoaded: true } scene)
            {
                SceneManager.UnloadScene(scene);
                // The lookup must already miss within the same Update, before the frame end
                // destroys the object.
                Assert.Null(SceneObject.Find("doomed object"));
            }
        }
    }
}
