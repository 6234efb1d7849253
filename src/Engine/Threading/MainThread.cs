namespace Embervale.Engine;

/// <summary>
/// The current runtime's <see cref="MainThreadQueue"/>, reached the familiar way. A worker thread started from
/// game code carries its runtime with it, so its completions land in the right queue.
/// </summary>
public static class MainThread
{
    public static bool IsMainThread => EngineRuntime.Current?.MainThread.IsMainThread ?? false;

    public static int PendingCount => EngineRuntime.Current?.MainThread.PendingCount ?? 0;

    /// <summary>Queues work for the main thread; safe from any thread that belongs to a runtime.</summary>
    public static void Post(Action action) => EngineRuntime.Require("The main-thread queue").MainThread.Post(action);
}
