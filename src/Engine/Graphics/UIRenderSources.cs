namespace Embervale.Engine.Graphics;

/// <summary>
/// The UI systems the renderer asks to draw after the cameras, by <see cref="IUIRenderSource.UIRenderOrder"/>.
/// Each runtime keeps its own.
/// </summary>
public static class UIRenderSources
{
    private static List<IUIRenderSource> Sources => RenderLists.Current.UISources;

    public static IReadOnlyList<IUIRenderSource> All => Sources;

    /// <summary>Adds a source after every source of the same or a lower order (equal orders draw in the order they came).</summary>
    public static void Register(IUIRenderSource source) => RenderLists.Current.RegisterUISource(source);

    public static void Unregister(IUIRenderSource source) => Sources.Remove(source);
}
