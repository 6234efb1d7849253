using System.Collections.ObjectModel;

namespace Embervale.Engine.Graphics;

/// <summary>A fallback chain; any change makes every font look its characters up again.</summary>
public sealed class FontList : Collection<Font>
{
    private static int _version;

    /// <summary>Bumped by every change to any fallback chain.</summary>
    internal static int Version => Volatile.Read(ref _version);

    protected override void InsertItem(int index, Font item)
    {
        base.InsertItem(index, item);
        Interlocked.Increment(ref _version);
    }

    protected override void SetItem(int index, Font item)
    {
        base.SetItem(index, item);
        Interlocked.Increment(ref _version);
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Interlocked.Increment(ref _version);
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Interlocked.Increment(ref _version);
    }
}
