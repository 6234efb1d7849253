/*
 * Checks that PoolObjectTracker logs an error for a destroyed object only when its toggle is on
 * and IsInGame answers true; with either one false the log stays silent.
 */
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Pools;

public sealed class PoolObjectTrackerTests : IDisposable
{
    private readonly PoolFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void ADestroyedPooledObjectIsReportedOnlyWhenTrackedDuringTheGame(bool on, bool inGame, bool reported)
    {
        PoolObjectTracker.IsInGame = () => inGame;
        var obj = new SceneObject("Arrow");
        obj.AddComponent<PoolObjectTracker>().ToggleTracker(on);

        // Destroy is deferred, so the report can be checked only after the Step.
        EngineObject.Destroy(obj);
        _f.Engine.Step();

        Assert.Equal(reported, _f.Log.Has("ERROR: Pool object should not be destroyed, name =>Arrow"));
    }
}
