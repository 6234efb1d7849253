namespace Embervale.Engine.Physics;

/// <summary>
/// Implemented by components that want pointer events on their object's colliders as the main camera sees them.
/// Each method has an empty default.
/// </summary>
public interface IColliderPointerReceiver
{
    /// <summary>The pointer came over the collider.</summary>
    void OnMouseEnter()
    {
    }

    /// <summary>The pointer left the collider (or the collider stopped being under it).</summary>
    void OnMouseExit()
    {
    }

    /// <summary>The pointer was pressed over the collider.</summary>
    void OnMouseDown()
    {
    }

    /// <summary>Each frame after the press while the pointer stays pressed (wherever it is).</summary>
    void OnMouseDrag()
    {
    }

    /// <summary>The pointer pressed on this collider was released (wherever it is).</summary>
    void OnMouseUp()
    {
    }

    /// <summary>The click: released over the same collider it was pressed on.</summary>
    void OnMouseUpAsButton()
    {
    }
}
