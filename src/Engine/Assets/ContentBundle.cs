namespace Embervale.Engine.Assets;

/// <summary>A bundle asset: one ordered list of assets of one kind, each with its object name as its key.</summary>
public sealed class ContentBundle
{
    public ContentBundle(string name, string memberType, IReadOnlyList<string> folderPaths, IReadOnlyList<string> names, IReadOnlyList<object> assets)
    {
        Name = name;
        MemberType = memberType;
        FolderPaths = folderPaths;
        Names = names;
        Assets = assets;
    }

    public string Name { get; }

    public string MemberType { get; }

    /// <summary>The content folders the bundle was built from.</summary>
    public IReadOnlyList<string> FolderPaths { get; }

    /// <summary>The members' object names, in the same order as <see cref="Assets"/>.</summary>
    public IReadOnlyList<string> Names { get; }

    public IReadOnlyList<object> Assets { get; }

    public IEnumerable<T> AssetsOf<T>() => Assets.OfType<T>();

    public override string ToString() => Name;
}
