using System.Diagnostics;
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;
using Managers;

namespace Embervale.App.Tests.EndToEnd;

/// <summary>
/// One run of the game against built content, signed in as a guest and waiting in the lobby, with what battle
/// tests do there: read script values, press buttons through the UI event system, step the hand-driven clock.
/// </summary>
internal sealed class BattleSession : IDisposable
{
    /// <summary>One frame of game time on the hand-driven clock.</summary>
    public const float Step = 1f / 30f;

    // A generous bound on real time for the start and for the loads a battle waits for.
    private static readonly TimeSpan LivenessLimit = TimeSpan.FromSeconds(90);

    private BattleSession(AppHost host)
    {
        Host = host;
        Log = new LogCapture();
    }

    public AppHost Host { get; }

    public LogCapture Log { get; }

    public EngineRuntime Runtime => Host.Runtime!;

    public LuaManager.LuaEnv Lua => LuaManager.LuaManager.Instance.luaEnv!;

    /// <summary>Starts the game of <paramref name="setup"/> and signs in as a guest; returns once the lobby shows (or a battle started from it).</summary>
    public static BattleSession ToLobby(BuiltContentSetup setup, params string[] args)
    {
        var host = setup.Host(["--scene", "Start", .. args]);
        var session = new BattleSession(host);
        try
        {
            host.Start();
            session.Log.Attach(host.Runtime!);
            session.SignIn();
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="lua"/> and gives back what <paramref name="expression"/> then evaluates to.</summary>
    public object? Read(string expression, string lua = "")
    {
        Assert.True(Lua.DoString(lua + "\napp.testValue = " + expression), "the script failed: " + lua + " / " + expression);
        using var app = Lua.GetGlobalTable("app")!;
        return app.Get("testValue");
    }

    public void Run(string lua) => Assert.True(Lua.DoString(lua), "the script failed: " + lua);

    /// <summary>Clicks the middle of the active object <paramref name="name"/> through the UI event system.</summary>
    public void Press(string name)
    {
        // A frame first: what was switched on this frame gets its layout (its place on the screen) while drawing.
        Frames(1);
        var button = SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"there is no active \"{name}\" to press");
        var corners = button.RectTransform!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        EventSystem.Current.SimulateClick(new Vector2(centre.X, centre.Y));
        Frames(2);
    }

    /// <summary>Steps the hand-driven clock one frame of game time at a time.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(Step);
        }
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames, letting real time pass
    /// for loads; <paramref name="eachFrame"/> looks at the world after every frame.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames, string what, Action? eachFrame = null)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Assert.True(watch.Elapsed < LivenessLimit, $"{what}: still waiting after {watch.Elapsed.TotalSeconds:F0} s");
            Runtime.Step(Step);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }

        Assert.True(done(), $"{what}: not reached within {maxFrames} frames; errors: {string.Join(" | ", Log.Errors.TakeLast(5))}");
    }

    public void Dispose()
    {
        try
        {
            // Requests still open would keep the server from stopping.
            for (var i = 0; i < 600 && Network.NetworkHandler.InFlightCount > 0 && Host.Runtime is { IsDisposed: false }; i++)
            {
                Runtime.Step(Step);
                Thread.Sleep(1);
            }
        }
        finally
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    private void SignIn()
    {
        var watch = Stopwatch.StartNew();
        SceneObject? pressed = null;
        // The lobby shows, or the program went straight on into a battle.
        while (!(GameManager.InstanceOrNull?.IsGameLoaded() == true && (SceneObject.Find("PlayBtn") is not null || Read("app.lastBattle ~= nil") is true)))
        {
            Assert.False(Runtime.QuitRequested, "the game quit before the lobby");
            Assert.True(watch.Elapsed < LivenessLimit, "the lobby did not show; errors: " + string.Join(" | ", Log.Errors.TakeLast(5)));
            Runtime.Step(1f / 60f);
            Thread.Sleep(1);
            if (GameStarter.InstanceOrNull?.CurrentLoginWindow is { } window && window != pressed)
            {
                pressed = window;
                var guest = window.Transform.Find("Panel/GuestButton") ?? window.Transform.Find("Panel/GuestBtn");
                guest!.SceneObject.GetComponent<Button>()!.Press();
            }
        }

        Frames(3);
    }
}
