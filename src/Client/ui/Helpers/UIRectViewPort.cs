/*
 * Converts a screen point to the rectangle's local space and then to a fraction of its width and
 * height. Awake caches the rectangle and the main camera; Convert also leaves the unscaled result
 * in LocalPoint.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.UI;

namespace UI.Components;

/// <summary>Turns screen points into points of its rectangle, normalized to 0..1 on each axis (a minimap, a picker).</summary>
public class UIRectViewPort : Behaviour
{
    private RectTransform? _rect;
    private Camera? _camera;

    public Vector2 LocalPoint { get; private set; }

    public Vector2 ScreenPosition => Embervale.Engine.Input.Input.Current.MousePosition;

    public Camera? MainCamera => _camera;

    public Vector3 Convert(Vector2 toConvert)
    {
        if (_rect is null)
        {
            return Vector3.Zero;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle(_rect, toConvert, out var local);
        LocalPoint = local;
        var r = _rect.Rect;
        // With XMin -100 and width 200, a local x of 50 gives 0.75. Points outside are not clamped
        // and fall below 0 or above 1; an empty side gives 0.
        return new Vector3(r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f, r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f, 0f);
    }

    protected override void Awake()
    {
        _rect = SceneObject.RectTransform;
        _camera = Camera.Main;
    }
}
