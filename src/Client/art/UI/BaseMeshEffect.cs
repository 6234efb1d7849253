using Embervale.Engine;
using Embervale.Engine.UI;
using Embervale.Engine.UI.Effects;

namespace Art.UI;

/// <summary>An effect that rewrites its graphic's vertices; keeps the graphic, its rectangle and its connector.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? graphic => SceneObject.GetComponent<Graphic>();

    public RectTransform? rectTransform => SceneObject.RectTransform;

    public GraphicConnector connector => GraphicConnector.Default;

    public abstract void ModifyMesh(VertexHelper vh, Graphic? graphic);

    protected void SetVerticesDirty() => graphic.OrNull()?.SetVerticesDirty();
}
