namespace Embervale.Engine.Physics;

/// <summary>One node of <see cref="AabbTree"/>: a leaf holds a collider, an inner node two children.</summary>
internal sealed class AabbTreeNode
{
    public Aabb Box;
    public AabbTreeNode? Parent;
    public AabbTreeNode? Left;
    public AabbTreeNode? Right;
    public int Height;
    public Collider? Item;

    public bool IsLeaf => Left is null;
}
