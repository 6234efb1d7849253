/*
 * Pins the rules of the two singleton kinds: scene components that register themselves and plain
 * classes with one instance per type. Each test starts its own HeadlessHost, adds TestManager
 * components to scene objects and then reads the static Instance. Registration outlives a single
 * statement, so the order of creating, stepping, destroying and quitting decides what Instance
 * answers.
 */
using Common;
using Embervale.Engine;

namespace Embervale.Client.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void MissingComponentSingletonNamesTheType()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => TestManager.Instance);
        Assert.Equal("Pre-instantiation missing. An instance of TestManager is required to exist in the scene.", ex.Message);
    }

    [Fact]
    public void SecondInstanceDestroysItsOwnObjectAndTheFirstStaysRegistered()
    {
        var first = new SceneObject("first").AddComponent<TestManager>();
        var second = new SceneObject("second").AddComponent<TestManager>();
        // The duplicate's object is checked only after a frame has run, which gives a deferred
        // destruction time to finish.
        _host.Step();
        Assert.Same(first, TestManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(1, first.Awakened);
        Assert.Equal(0, second.Awakened);
    }

    [Fact]
    public void DestroyingTheInstanceClearsTheRegistration()
    {
        var first = new SceneObject("first").AddComponent<TestManager>();
        // Immediate destruction needs no frame step, so the very next lookup must already throw.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Throws<InvalidOperationException>(() => TestManager.Instance);
    }

    [Fact]
    public void AfterQuittingInstanceAnswersNothing()
    {
        new SceneObject("m").AddComponent<TestManager>();
        Application.Quit();
        Assert.Null(TestManager.Instance);
    }

    [Fact]
    public void PlainSingletonIsOnePerType()
    {
        Assert.Same(EventBus.Instance, EventBus.Instance);
        Assert.Same(LogUtil.Instance, LogUtil.Instance);
    }

    public sealed class TestManager : MonoSingletonBase<TestManager>
    {
        /// <summary>
        /// Counts calls to the awake hook, which shows that a rejected duplicate never reaches it.
        /// </summary>
        public int Awakened;

        protected override void OnSingletonAwake() => Awakened++;
    }
}
