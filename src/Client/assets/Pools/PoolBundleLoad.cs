using Embervale.Engine;

namespace Managers;

/// <summary>
/// One load of template bundles: awaited by sequences, completed once, released once. A load released before it
/// completes never reports completion.
/// </summary>
public sealed class PoolBundleLoad : IAwaitable
{
    private readonly Action? _release;
    private readonly Action<PoolBundleLoad>? _wait;
    private List<Action<PoolBundleLoad>>? _callbacks = new();

    /// <param name="description">what is loaded, for messages</param>
    /// <param name="release">gives the loaded bundles back (called at most once)</param>
    /// <param name="wait">blocks until the load completes (for <see cref="WaitForCompletion"/>)</param>
    public PoolBundleLoad(string description, Action? release = null, Action<PoolBundleLoad>? wait = null)
    {
        Description = description;
        _release = release;
        _wait = wait;
    }

    public string Description { get; }

    public bool IsDone { get; private set; }

    public bool Succeeded { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Why the load failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>Each bundle's templates in order (empty until completed, and after a failure).</summary>
    public IReadOnlyList<IReadOnlyList<EngineObject>> Bundles { get; private set; } = [];

    /// <summary>How many times the bundles were given back (0 or 1).</summary>
    public int ReleaseCount { get; private set; }

    public void Complete(IReadOnlyList<IReadOnlyList<EngineObject>> bundles)
    {
        Bundles = bundles;
        Succeeded = true;
        Finish();
    }

    public void Fail(string error)
    {
        Error = error;
        Finish();
    }

    /// <summary>Runs <paramref name="callback"/> on completion (at once when already complete; never after release).</summary>
    public void OnCompleted(Action<PoolBundleLoad> callback)
    {
        if (IsReleased)
        {
            return;
        }

        if (IsDone)
        {
            callback(this);
            return;
        }

        _callbacks?.Add(callback);
    }

    public void WaitForCompletion()
    {
        if (!IsDone && !IsReleased)
        {
            _wait?.Invoke(this);
        }
    }

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        ReleaseCount++;
        _callbacks = null;
        _release?.Invoke();
    }

    public override string ToString() => Description;

    private void Finish()
    {
        if (IsDone || IsReleased)
        {
            return;
        }

        IsDone = true;
        var callbacks = _callbacks;
        _callbacks = null;
        foreach (var callback in callbacks ?? [])
        {
            callback(this);
        }
    }
}
