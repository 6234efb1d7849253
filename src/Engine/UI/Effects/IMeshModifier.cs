namespace Embervale.Engine.UI.Effects;

/// <summary>
/// A component beside a graphic that rewrites the graphic's vertices each time its mesh is rebuilt (in the
/// rectangle's local space, before the mesh is placed on the screen).
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh, Graphic? graphic);
}
