/*
 * Builds the surroundings for the sound tests in a fixed order: engine, log capture, audio
 * backend, clip source, then the SoundManager that uses them. Tests reach these through the
 * properties and must dispose the fixture, which also shuts the audio device down.
 */
using Audio;
using Embervale.Client.Core;
using Embervale.Client.Tests.Network;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

/// <summary>A headless engine on the silent audio backend with the sound manager on a managers object.</summary>
internal sealed class SoundFixture : IDisposable
{
    public SoundFixture(bool init = true, IAudioBackend? backend = null)
    {
        Engine = HeadlessHost.Start();
        Log = new LogCapture();
        try
        {
            AudioDevice.Use(backend ?? new SilentAudioBackend());
            GameContext.Of(Engine.Runtime).SoundClips = Clips;
            Managers = new SceneObject("Managers");
            Sound = Managers.AddComponent<SoundManager>();
            if (init)
            {
                Sound.Init();
            }
        }
        catch
        {
            // A constructor that throws gives its caller nothing to dispose, so the teardown runs
            // here. Managers may still be null then, which is why Dispose checks for it.
            Dispose();
            throw;
        }
    }

    public HeadlessHost Engine { get; }

    public SceneObject Managers { get; } = null!;

    public SoundManager Sound { get; } = null!;

    public FakeSoundClips Clips { get; } = new();

    public LogCapture Log { get; }

    public static int InUse => SoundManager.SoundEffectPlayers.Count;

    /// <summary>Starts a Lua state on the managers object and runs <paramref name="source"/> in it.</summary>
    public LuaManager.LuaEnv Lua(string source)
    {
        // Later calls reuse the same Lua state, so globals set by an earlier chunk stay visible.
        var lua = Managers.GetComponent<LuaManager.LuaManager>() ?? Managers.AddComponent<LuaManager.LuaManager>();
        if (lua.luaEnv is null)
        {
            lua.Init();
        }

        Assert.True(lua.luaEnv!.DoString(source, "script"), "the Lua chunk failed: " + string.Join("\n", Log.Texts));
        return lua.luaEnv;
    }

    public void Dispose()
    {
        try
        {
            Log.Dispose();
            Managers?.GetComponent<LuaManager.LuaManager>()?.luaEnv?.Dispose();
        }
        finally
        {
            // Runs even if closing the log or the Lua state throws, so the engine and audio device
            // do not stay up for the next test.
            Engine.Dispose();
            AudioDevice.Shutdown();
        }
    }
}
