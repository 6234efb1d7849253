using Embervale.Client.Core;
using Embervale.Engine;
using Network;

namespace Embervale.Client.Tests.Support;

/// <summary>
/// One test's game: a headless engine runtime (current for the building flow) with its game context, and the
/// logging facade at the debug level so tests can check debug texts. Build it synchronously (a test class's
/// constructor or the test body: a runtime made current inside an async method is not current after it
/// returns); set the seams a test needs on <see cref="Context"/>; disposing tears the runtime down.
/// <code>using var world = new ClientTestWorld();</code>
/// </summary>
public sealed class ClientTestWorld : IDisposable
{
    /// <summary>A world on a fresh temporary data folder, or on <paramref name="dataFolder"/> (kept on disposal) when given.</summary>
    public ClientTestWorld(string? dataFolder = null)
    {
        Host = HeadlessHost.Start(dataFolder);
        Context = GameContext.Of(Host.Runtime);
        Host.Runtime.AddSystem(new LogUtil(LogLevel.DEBUG));
        Host.Runtime.Log.AddSink(new RecentLogLines());
    }

    /// <summary>
    /// The time-out of a request to a loopback server in tests. The game's own is meant for real networks; a loaded
    /// test machine can keep a loopback answer waiting longer than that, and a test is about what the answer does.
    /// </summary>
    public static readonly TimeSpan LoopbackRequestTimeout = TimeSpan.FromSeconds(60);

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public GameContext Context { get; }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving loopback requests the real time they need.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames) =>
        LoopbackSteps.Until(Host, condition, maxFrames);

    /// <summary>Creates the world's request handler, with the loopback time-out.</summary>
    public void StartNetwork()
    {
        using var scope = Enter();
        NetworkHandler.Init();
        NetworkHandler.Instance.RequestTimeout = LoopbackRequestTimeout;
    }

    /// <summary>Makes this world's runtime current for the calling flow (an async clean-up, another thread) until disposed.</summary>
    public RuntimeScope Enter() => Runtime.Enter();

    public void Dispose() => Host.Dispose();
}
