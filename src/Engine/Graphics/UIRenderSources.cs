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
        if (!Sources.Contains(source))
        {
            Sources.Add(source);
            Sources.Sort((a, b) => a.UIRenderOrder.CompareTo(b.UIRenderOrder));
        }
    }

    public static void Unregister(IUIRenderSource source) => Sources.Remove(source);
}
