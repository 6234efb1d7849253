namespace Embervale.Engine.Graphics;

/// <summary>
/// Something drawn with a material. <see cref="SharedMaterial"/> is the material as given (shared with every
/// renderer that uses it); reading <see cref="Material"/> gives this renderer its own copy the first time, so an
/// effect can change it without touching the others.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _instance;

    /// <summary>The material drawn with, shared; null for the renderer's default look.</summary>
    public Material? SharedMaterial;

    /// <summary>This renderer's own material, copied from the shared one (or the default look) on first use.</summary>
    public Material Material
    {
        get
        {
            if (_instance is null || !ReferenceEquals(_instance, SharedMaterial))
            {
                var source = SharedMaterial ?? DefaultMaterial();
                _instance = new Material(source) { Name = source.Name + " (Instance)" };
                SharedMaterial = _instance;
            }

            return _instance;
        }
        set
        {
            SharedMaterial = value;
            _instance = null;
        }
    }

    /// <summary>Whether this renderer draws with a copy of its own (made by reading <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => _instance is not null && ReferenceEquals(_instance, SharedMaterial);

    /// <summary>The look copied when the renderer has no shared material.</summary>
    protected virtual Material DefaultMaterial() => Material.Default;
}
