namespace Embervale.Engine.UI;

/// <summary>Clips everything below it to its rectangle (its screen bounds), for drawing and for pointer hits.</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"RectMask on \"{Name}\" needs a UI rectangle.");

    /// <summary>The clip rectangle in screen pixels.</summary>
    public RectF ScreenRect => RectTransformUtility.WorldBounds(RectTransform);

    protected override void OnEnable() => SceneObject.GetComponentInParent<Canvas>()?.MarkDirty();

    protected override void OnDisable() => SceneObject.GetComponentInParent<Canvas>()?.MarkDirty();
}
