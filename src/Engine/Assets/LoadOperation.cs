/*
 * Turns one prepared asset into a held reference of the requested type. Once the preparation task
 * has ended, Pump has the asset system adopt its result with this operation as the holder, checks
 * the type and publishes the asset. Release drops the reference if one is held.
 */
namespace Embervale.Engine.Assets;

/// <summary>One typed load of one address; holds one reference to the loaded asset from success until release.</summary>
internal sealed class LoadOperation : AssetOperation
{
    private readonly Task<PreparedAsset> _prepare;
    private readonly Type _requested;
    private LoadedAsset? _held;

    public LoadOperation(AssetSystem system, AssetLocation location, Type requested, Task<PreparedAsset> prepare)
        : base(system, $"The load of '{location.Address}'")
    {
        Location = location;
        _requested = requested;
        _prepare = prepare;
        Schedule(prepare);
    }

    public AssetLocation Location { get; }

    public override void Pump()
    {
        if (IsDone || IsReleased || !_prepare.IsCompleted)
        {
            return;
        }
        // A faulted task passes on its own exception; a cancelled one has none, so an error is
        // made for it.
        if (!_prepare.IsCompletedSuccessfully)
        {
            Fail(_prepare.Exception ?? (Exception)new AssetException($"{Description} was cancelled."));
            return;
        }
        try
        {
            _held = System.Adopt(_prepare.Result, this);
        }
        catch (AssetException e)
        {
            Fail(e);
            return;
        }
        // The type is checked after adoption, so a mismatch must drop the reference just taken;
        // clearing the field keeps a later release from dropping it again.
        if (!_requested.IsInstanceOfType(_held.Asset))
        {
            var held = _held;
            _held = null;
            System.Drop(held, this);
            Fail(new AssetException($"'{Location.Address}' is a {Location.Type} ({held.Asset.GetType().Name}), not a {_requested.Name}; load it as what it is."));
            return;
        }
        Succeed(_held.Asset);
    }

    protected override void OnRelease()
    {
        if (_held is { } held)
        {
            _held = null;
            System.Drop(held, this);
        }
    }
}
