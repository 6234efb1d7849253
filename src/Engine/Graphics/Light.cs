/*
 * Enabling a light adds it to the current render lists and disabling removes it, so All holds just
 * enabled lights.
 */
namespace Embervale.Engine.Graphics;

/// <summary>A directional light shining along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    /// <summary>
    /// Looked up on each access, so it follows whatever RenderLists.Current returns then.
    /// </summary>
    private static List<Light> Active => RenderLists.Current.Lights;

    public Color Color = Color.White;

    public float Intensity = 1f;


    public static IReadOnlyList<Light> All => Active;

    /// <summary>
    /// Takes the direction at call time; a light that turns needs a fresh call.
    /// </summary>
    public LightData ToLightData() => new(Transform.Forward, Color, Intensity);

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);
}
