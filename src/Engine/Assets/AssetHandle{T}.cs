namespace Embervale.Engine.Assets;

/// <summary>The typed form of <see cref="AssetHandle"/>: the same operation, its result read as <typeparamref name="T"/>.</summary>
public readonly struct AssetHandle<T> : IEquatable<AssetHandle<T>>, IAwaitable
{
    internal AssetHandle(AssetOperation? operation)
    {
        Operation = operation;
    }

    internal AssetOperation? Operation { get; }

    public bool IsValid => Operation is { IsReleased: false };

    public bool IsDone => Operation is null || Operation.IsDone || Operation.IsReleased;

    public AssetStatus Status => Operation?.Status ?? AssetStatus.None;

    /// <summary>The result after success; the type's default while running, after failure and after release.</summary>
    public T? Result => IsValid && Operation!.Result is T result ? result : default;

    public Exception? OperationException => Operation?.Error;

    public float PercentComplete => Operation?.PercentComplete ?? 0f;

    public string DebugName => Operation?.Description ?? "(empty handle)";

    public DownloadStatus GetDownloadStatus() => Operation?.DownloadStatus ?? default;

    /// <summary>Blocks the calling (main) thread until the operation ended and returns its result.</summary>
    public T? WaitForCompletion()
    {
        Operation?.WaitForCompletion();
        return Result;
    }

    public void OnCompleted(Action<AssetHandle<T>> callback)
    {
        if (Operation is { IsReleased: false } operation)
        {
            operation.OnCompleted(o => callback(new AssetHandle<T>(o)));
        }
    }

    public void Release() => Operation?.System.Release(new AssetHandle(Operation));

    public static implicit operator AssetHandle(AssetHandle<T> handle) => new(handle.Operation);

    public bool Equals(AssetHandle<T> other) => ReferenceEquals(Operation, other.Operation);

    public override bool Equals(object? obj) => obj is AssetHandle<T> other && Equals(other);

    public override int GetHashCode() => Operation?.GetHashCode() ?? 0;

    public static bool operator ==(AssetHandle<T> left, AssetHandle<T> right) => left.Equals(right);

    public static bool operator !=(AssetHandle<T> left, AssetHandle<T> right) => !left.Equals(right);

    public override string ToString() => $"{DebugName}: {Status}";
}
