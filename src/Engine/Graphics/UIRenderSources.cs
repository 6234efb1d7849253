namespace Embervale.Engine.Graphics;

/// <summary>
/// The UI systems the renderer asks to draw after the cameras, by <see cref="IUIRenderSource.UIRenderOrder"/>.
/// Each runtime keeps its own.
/// </summary>
public static class UIRenderSources
{
    private static List<IUIRenderSource> Sources => RenderLists.Current.UISources;

    public static IReadOnlyList<IUIRenderSource> All => Sources;

    public static void Register(IUIRenderSource source)
    {
        var sources = Sources;
        if (sources.Contains(source))
        {
            return;
        }

        // After every source of the same or a lower order: equal orders draw in the order they registered.
        var at = sources.FindIndex(s => s.UIRenderOrder > source.UIRenderOrder);
        sources.Insert(at < 0 ? sources.Count : at, source);
    }

    public static void Unregister(IUIRenderSource source) => Sources.Remove(source);
}
