namespace Embervale.Engine.Assets;

/// <summary>The stored bytes of one asset (and, for a bundle, of its members) handed to a decoder.</summary>
public sealed class AssetSource
{
    public AssetSource(string address, string typeName, string name, byte[] bytes, IReadOnlyList<AssetSource>? members = null,
        IReadOnlyList<string>? folderPaths = null, Type? requestedType = null)
    {
        RequestedType = requestedType ?? typeof(object);
        Address = address;
        TypeName = typeName;
        Name = name;
        Bytes = bytes;
        Members = members ?? [];
        FolderPaths = folderPaths ?? [];
    }

    public string Address { get; }

    /// <summary>The catalog's type name (for a bundle member, the bundle's member type).</summary>
    public string TypeName { get; }

    /// <summary>The object name: a bundle member's name, otherwise the address's last segment without extension.</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    public IReadOnlyList<AssetSource> Members { get; }

    public IReadOnlyList<string> FolderPaths { get; }

    /// <summary>The type the caller asked for; directed decoders build it (see <see cref="AssetDecoder.DirectedBase"/>).</summary>
    public Type RequestedType { get; }

    internal static string ObjectNameOf(string address)
    {
        var slash = address.LastIndexOf('/');
        var name = address[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
