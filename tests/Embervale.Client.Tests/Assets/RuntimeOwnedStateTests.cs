/*
 * Checks that state reached through static members belongs to the current runtime. Creating a
 * runtime makes it current, and Enter switches back to an earlier one until its scope ends. The
 * test fills the first runtime, sees defaults in the second, then enters the first again and finds
 * its values unchanged.
 */
using Audio;
using Embervale.Engine;
using Embervale.Engine.Timing;
using Managers;
using Morvane.Atlas;
using SimplePhysics;

namespace Embervale.Client.Tests.Assets;

/// <summary>Two games in one process: what one runtime's atlases, sound, pools, texts and physics view hold, the other never sees.</summary>
public sealed class RuntimeOwnedStateTests
{
    [Fact]
    public void TwoRuntimesSideBySideKeepTheirOwnState()
    {
        using var first = EngineRuntime.Create(new ManualClock());
        var restarts = 0;
        AtlasRequests.Requested += (_, _) => { };
        SimplePhysicsDebugDraw.Enabled = true;
        LocalizationManager.RestartGame = () => restarts++;
        PoolObjectTracker.IsInGame = () => true;
        var firstPlayers = SoundManager.SoundEffectPlayers;

        using var second = EngineRuntime.Create(new ManualClock());
        Assert.False(AtlasRequests.Request("LoginAtlas", _ => { }));
        Assert.False(SimplePhysicsDebugDraw.Enabled);
        Assert.Null(LocalizationManager.RestartGame);
        Assert.False(PoolObjectTracker.IsInGame());
        Assert.NotSame(firstPlayers, SoundManager.SoundEffectPlayers);

        using (first.Enter())
        {
            Assert.True(AtlasRequests.Request("LoginAtlas", _ => { }));
            Assert.True(SimplePhysicsDebugDraw.Enabled);
            LocalizationManager.RestartGame!();
            Assert.True(PoolObjectTracker.IsInGame());
            Assert.Same(firstPlayers, SoundManager.SoundEffectPlayers);
        }

        // The handler ran once, through the first runtime; the second had none to call.
        Assert.Equal(1, restarts);
    }

    /// <summary>
    /// With no runtime current, the refusal comes as a false return and the callback is not used.
    /// </summary>
    [Fact]
    public void OutsideAnyRuntimeAnImageAsksForAnAtlasAndGetsNoAnswer() =>
        Assert.False(AtlasSpriteSource.Instance.Request("LoginAtlas#guest", _ => Assert.Fail("answered")));
}
