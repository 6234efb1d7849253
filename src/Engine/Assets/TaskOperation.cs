/*
 * Turns a task's outcome into the outcome of an asset operation. The constructor hands the task to
 * Schedule. Pump can be called repeatedly: it does nothing until the task has completed, then
 * reports success or failure.
 */
namespace Embervale.Engine.Assets;

/// <summary>An operation whose whole work is one background task, with an optional main-thread step for its result.</summary>
internal sealed class TaskOperation<T> : AssetOperation
{
    private readonly Task<T> _task;
    private readonly Func<T, object?>? _apply;

    public TaskOperation(AssetSystem system, string description, Task<T> task, Func<T, object?>? apply = null) : base(system, description)
    {
        _task = task;
        _apply = apply;
        Schedule(task);
    }

    public override void Pump()
    {
        if (IsDone || !_task.IsCompleted)
        {
            return;
        }
        if (!_task.IsCompletedSuccessfully)
        {
            // A cancelled task has a null Exception, so one is made for it here.
            Fail(_task.Exception ?? (Exception)new AssetException($"{Description} was cancelled."));
            return;
        }
        try
        {
            Succeed(_apply is null ? _task.Result : _apply(_task.Result));
        }
        catch (Exception e) when (e is AssetException or Contracts.Content.CatalogException)
        {
            // Other exception types thrown by _apply leave Pump uncaught.
            Fail(e);
        }
    }
}
