namespace Embervale.Engine.Assets;

/// <summary>
/// One asynchronous piece of asset work. Its background part (<see cref="Work"/>) runs on workers; its result is
/// applied on the main thread by <see cref="Pump"/>, either from the main-thread queue or from a blocking wait.
/// </summary>
internal abstract class AssetOperation
{
    private List<Action<AssetOperation>>? _completed;

    protected AssetOperation(AssetSystem system, string description)
    {
        System = system;
        Description = description;
    }

    public AssetSystem System { get; }

    public string Description { get; }

    public AssetStatus Status { get; private set; }

    public object? Result { get; private set; }

    public Exception? Error { get; private set; }

    public bool IsDone => Status != AssetStatus.None;

    public bool IsReleased { get; private set; }

    /// <summary>The background part, if any; a blocking wait waits for it and then pumps.</summary>
    public Task? Work { get; private set; }

    public virtual float PercentComplete => IsDone ? 1f : 0f;

    public virtual DownloadStatus DownloadStatus => new(0, 0, IsDone);

    /// <summary>Applies the finished background part on the main thread; does nothing until it has finished.</summary>
    public abstract void Pump();

    public void OnCompleted(Action<AssetOperation> callback)
    {
        if (IsDone)
        {
            callback(this);
            return;
        }
        (_completed ??= []).Add(callback);
    }

    public void WaitForCompletion()
    {
        while (!IsDone && !IsReleased)
        {
            var work = Work ?? throw new InvalidOperationException($"{Description} has no work to wait for.");
            try
            {
                work.Wait();
            }
            catch (AggregateException)
            {
                // The failure is read from the task by Pump.
            }
            Pump();
        }
    }

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        _completed = null;
        OnRelease();
    }

    protected virtual void OnRelease()
    {
    }

    /// <summary>Starts the background part and arranges for its result to be pumped on the main thread.</summary>
    protected void Schedule(Task work)
    {
        Work = work;
        work.ContinueWith(_ => System.PostToMainThread(Pump), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    protected void Succeed(object? result)
    {
        if (IsDone)
        {
            return;
        }
        Result = result;
        Status = AssetStatus.Succeeded;
        RaiseCompleted();
    }

    protected void Fail(Exception error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error is AggregateException { InnerExceptions.Count: 1 } single ? single.InnerException : error;
        Status = AssetStatus.Failed;
        System.ReportFailure(this);
        RaiseCompleted();
    }

    private void RaiseCompleted()
    {
        var callbacks = _completed;
        _completed = null;
        if (callbacks is null || IsReleased)
        {
            return;
        }
        foreach (var callback in callbacks)
        {
            callback(this);
        }
    }
}
