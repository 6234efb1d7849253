namespace Embervale.Engine.Graphics;

/// <summary>
/// The UI systems the renderer asks to draw after the cameras, by <see cref="IUIRenderSource.UIRenderOrder"/>.
/// Cleared when a new runtime is created.
/// </summary>
public static class UIRenderSources
{
    private static readonly List<IUIRenderSource> Sources = new();

    static UIRenderSources()
    {
        EngineRuntime.Created += _ => Sources.Clear();
    }

    public static IReadOnlyList<IUIRenderSource> All => Sources;

    public static void Register(IUIRenderSource source)
    {
        if (Sources.Contains(source))
        {
            return;
        }

        // After every source of the same or a lower order: equal orders draw in the order they registered.
        var at = Sources.FindIndex(s => s.UIRenderOrder > source.UIRenderOrder);
        Sources.Insert(at < 0 ? Sources.Count : at, source);
    }

    public static void Unregister(IUIRenderSource source) => Sources.Remove(source);
}
