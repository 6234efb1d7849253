using Embervale.Engine;
using Embervale.Engine.Graphics;

/// <summary>Tells its renderer's shadow material the height of the plane the shadow is flattened onto.</summary>
public sealed class PlanarShadow : Behaviour
{
    public const string PlaneHeightProperty = "planeHeight";

    public float planeHeight;

    protected override void Start()
    {
        if (SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.SetFloat(PlaneHeightProperty, planeHeight);
        }
    }
}
