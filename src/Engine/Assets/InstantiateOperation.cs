/*
 * Waits for a template's load, has the instantiator build one object from it and publishes that
 * object as the result. Pump drives the load itself, then instantiates, tracks if asked and
 * succeeds. The template and the assets its references resolved to stay held until release, or are
 * given back at once when instantiation throws.
 */
namespace Embervale.Engine.Assets;

/// <summary>Loads a template and makes one instance of it on the main thread; the instance holds the template's reference.</summary>
internal sealed class InstantiateOperation : AssetOperation
{
    private readonly LoadOperation _load;
    private readonly InstantiationParameters _parameters;
    private readonly bool _track;
    private readonly InstanceAssetResolver _references;

    public InstantiateOperation(AssetSystem system, LoadOperation load, InstantiationParameters parameters, bool track)
        : base(system, $"The instantiation of '{load.Location.Address}'")
    {
        _load = load;
        _parameters = parameters;
        _track = track;
        _references = new InstanceAssetResolver(system);
        Schedule(load.Work ?? Task.CompletedTask);
    }

    public object? Instance { get; private set; }

    public override void Pump()
    {
        if (IsDone || IsReleased)
        {
            return;
        }
        _load.Pump();
        if (!_load.IsDone)
        {
            return;
        }
        if (_load.Status == AssetStatus.Failed)
        {
            _load.Release();
            Fail(_load.Error ?? new AssetException($"{Description} failed."));
            return;
        }
        try
        {
            Instance = System.Instantiator.Instantiate(_load.Result!, _parameters, _references);
        }
        catch (Exception e)
        {
            // References resolved before the throw are already held by the resolver, and there is
            // no instance to keep them for.
            _references.ReleaseAll();
            _load.Release();
            Fail(new AssetException($"{Description} failed: {e.Message}", e));
            return;
        }
        if (_track)
        {
            System.Track(Instance, this);
        }
        Succeed(Instance);
    }

    protected override void OnRelease()
    {
        if (Instance is { } instance)
        {
            // Cleared first, so that a repeated pass finds no instance to untrack or destroy.
            Instance = null;
            System.Untrack(instance);
            if (System.Instantiator.IsAlive(instance))
            {
                System.Instantiator.Destroy(instance);
            }
        }
        // The instance goes before the assets its fields point at, so it never outlives what it
        // uses.
        _references.ReleaseAll();
        _load.Release();
    }
}
