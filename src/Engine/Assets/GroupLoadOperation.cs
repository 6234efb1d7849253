/*
 * Combines several loads into one operation whose result lists their assets in the order of the
 * parts. Pump waits for the combined preparation task, pumps the parts, then succeeds with the
 * whole list or gives every part back and fails with the first failure in list order.
 */
namespace Embervale.Engine.Assets;

/// <summary>The loads of every asset a key selects, succeeding with all results in order or failing as a whole.</summary>
internal sealed class GroupLoadOperation<T> : AssetOperation
{
    private readonly List<LoadOperation> _parts;

    public GroupLoadOperation(AssetSystem system, string description, List<LoadOperation> parts) : base(system, description)
    {
        _parts = parts;
        if (parts.Count == 0)
        {
            Succeed(Array.Empty<T>());
            return;
        }
        Schedule(Task.WhenAll(parts.Select(p => p.Work ?? Task.CompletedTask)));
    }

    public override float PercentComplete => _parts.Count == 0 ? 1f : _parts.Count(p => p.IsDone) / (float)_parts.Count;

    public override void Pump()
    {
        if (IsDone || IsReleased || Work is not { IsCompleted: true })
        {
            return;
        }
        // The awaited tasks only prepare the assets; a part gets its status and result in its own
        // Pump, so this has to come before the statuses are read.
        foreach (var part in _parts)
        {
            part.Pump();
        }
        var failed = _parts.FirstOrDefault(p => p.Status == AssetStatus.Failed);
        if (failed is not null)
        {
            ReleaseParts();
            Fail(failed.Error ?? new AssetException($"{Description} failed."));
            return;
        }
        Succeed(_parts.Select(p => (T)p.Result!).ToList());
    }

    protected override void OnRelease() => ReleaseParts();

    private void ReleaseParts()
    {
        foreach (var part in _parts)
        {
            part.Release();
        }
    }
}
