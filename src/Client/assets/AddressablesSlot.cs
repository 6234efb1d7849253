using Embervale.Engine.Assets;

namespace Common;

/// <summary>
/// The addressable asset system of one runtime. A system the slot made itself (at start-up) is closed with the
/// runtime or when replaced; one a test or tool put in stays its owner's to close.
/// </summary>
public sealed class AddressablesSlot : IDisposable
{
    private bool _ownsSystem;

    public AssetSystem? System { get; private set; }

    /// <summary>Puts in a system its caller keeps owning.</summary>
    public void Use(AssetSystem? system) => Replace(system, owns: false);

    /// <summary>Puts in a system the slot closes.</summary>
    public void Own(AssetSystem system) => Replace(system, owns: true);

    public void Dispose() => Replace(null, owns: false);

    private void Replace(AssetSystem? system, bool owns)
    {
        if (_ownsSystem && System is { } previous && !ReferenceEquals(previous, system))
        {
            previous.Dispose();
        }

        System = system;
        _ownsSystem = owns;
    }
}
