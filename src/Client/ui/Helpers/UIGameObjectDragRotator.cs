/*
 * Turns rotateTarget by the horizontal part of each drag step and can put it back to the rotation
 * it had in Awake, either on request or on disable when resetWhenHid is set.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.UI;

/// <summary>Turns a 3-D object (a hero preview) about the world's up axis as the pointer drags across.</summary>
public class UIGameObjectDragRotator : Behaviour, IDragHandler
{
    public float sensitivity = 1f;
    public bool reversed;
    public bool resetWhenHid;
    public Transform? rotateTarget;

    private Quaternion _initial = Quaternion.Identity;

    public void OnDrag(PointerEventData eventData)
    {
        if (rotateTarget is null)
        {
            return;
        }

        var degrees = eventData.Delta.X * sensitivity * (reversed ? -1f : 1f);
        // The new turn is multiplied on the left, so it applies after the existing rotation and
        // stays about the fixed Y axis even for a tilted object. A delta of 10 at sensitivity 1
        // turns it 10 degrees, or -10 when reversed.
        rotateTarget.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * rotateTarget.Rotation;
    }

    public void ResetAngle()
    {
        if (rotateTarget is not null)
        {
            rotateTarget.Rotation = _initial;
        }
    }

    protected override void Awake() => _initial = rotateTarget?.Rotation ?? Quaternion.Identity;

    protected override void OnDisable()
    {
        if (resetWhenHid)
        {
            ResetAngle();
        }
    }
}
