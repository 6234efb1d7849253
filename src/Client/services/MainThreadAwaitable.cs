using System.Runtime.CompilerServices;
using Embervale.Engine;

namespace Embervale.Client.Services;

/// <summary>What <see cref="MainThreadTasks.SwitchTo"/> gives: awaiting it goes on on the runtime's main thread.</summary>
public readonly struct MainThreadAwaitable(EngineRuntime runtime) : INotifyCompletion
{
    public MainThreadAwaitable GetAwaiter() => this;

    public bool IsCompleted => runtime.MainThread.IsMainThread;

    public void OnCompleted(Action continuation) => runtime.MainThread.Post(continuation);

    public void GetResult()
    {
    }
}
