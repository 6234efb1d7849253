using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>Bringing service results back to the main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>A task completed by the main thread at its next frame.</summary>
    public static Task Completed(EngineRuntime runtime)
    {
        var done = new TaskCompletionSource();
        runtime.MainThread.Post(done.SetResult);
        return done.Task;
    }

    /// <summary><c>await MainThreadTasks.SwitchTo(runtime)</c> goes on on the main thread (at once when already there).</summary>
    public static MainThreadAwaitable SwitchTo(EngineRuntime runtime) => new(runtime);

    /// <summary>Runs <paramref name="then"/> on the main thread once <paramref name="task"/> ended, however it ended.</summary>
    public static void Then<T>(this T task, EngineRuntime runtime, Action<T> then) where T : Task =>
        task.ContinueWith(t => runtime.MainThread.Post(() => then((T)t)), TaskScheduler.Default);
}
