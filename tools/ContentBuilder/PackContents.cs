/*
 * Gathers the named byte arrays of one manifest pack and hands them back in ordinal name order,
 * whatever order they were added in.
 */
namespace Embervale.ContentBuilder;

/// <summary>The items gathered for one pack while the manifest is expanded.</summary>
public sealed class PackContents
{
    private readonly SortedDictionary<string, byte[]> _items = new(StringComparer.Ordinal);

    public PackContents(ManifestPack pack) => Pack = pack;

    public ManifestPack Pack { get; }

    public IEnumerable<KeyValuePair<string, byte[]>> Items => _items;

    public void Add(string item, byte[] bytes, string place)
    {
        // On a clash the first item stays, and place opens the message.
        if (!_items.TryAdd(item, bytes))
        {
            throw new BuildException($"{place}: pack '{Pack.Name}' already holds an item '{item}'; give the asset another address.");
        }
    }
}
