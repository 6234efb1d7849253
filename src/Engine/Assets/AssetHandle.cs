namespace Embervale.Engine.Assets;

/// <summary>
/// The handle of one asset operation (load, instantiation, download, lookup): status, result, validity, completion
/// and release. The default value is the empty handle: not valid, nothing to wait for.
/// </summary>
public readonly struct AssetHandle : IEquatable<AssetHandle>, IAwaitable
{
    internal AssetHandle(AssetOperation? operation)
    {
        Operation = operation;
    }

    internal AssetOperation? Operation { get; }

    /// <summary>False for the empty handle and after release.</summary>
    public bool IsValid => Operation is { IsReleased: false };

    /// <summary>True once the operation ended; an empty or released handle has nothing left to wait for.</summary>
    public bool IsDone => Operation is null || Operation.IsDone || Operation.IsReleased;

    public AssetStatus Status => Operation?.Status ?? AssetStatus.None;

    public object? Result => IsValid ? Operation!.Result : null;

    /// <summary>Why the operation failed, or null.</summary>
    public Exception? OperationException => Operation?.Error;

    public float PercentComplete => Operation?.PercentComplete ?? 0f;

    public string DebugName => Operation?.Description ?? "(empty handle)";

    public DownloadStatus GetDownloadStatus() => Operation?.DownloadStatus ?? default;

    /// <summary>Blocks the calling (main) thread until the operation ended, applying its result there.</summary>
    public void WaitForCompletion() => Operation?.WaitForCompletion();

    /// <summary>Runs the callback on the main thread when the operation ends (at once if it has); never after release.</summary>
    public void OnCompleted(Action<AssetHandle> callback)
    {
        if (Operation is { IsReleased: false } operation)
        {
            operation.OnCompleted(o => callback(new AssetHandle(o)));
        }
    }

    public void Release() => Operation?.System.Release(this);

    public AssetHandle<T> Convert<T>() => new(Operation);

    public bool Equals(AssetHandle other) => ReferenceEquals(Operation, other.Operation);

    public override bool Equals(object? obj) => obj is AssetHandle other && Equals(other);

    public override int GetHashCode() => Operation?.GetHashCode() ?? 0;

    public static bool operator ==(AssetHandle left, AssetHandle right) => left.Equals(right);

    public static bool operator !=(AssetHandle left, AssetHandle right) => !left.Equals(right);

    public override string ToString() => $"{DebugName}: {Status}";
}
