using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Looks along its transform's forward (+z) with +x to the right and +y up. Cameras draw in order of
/// <see cref="Depth"/> (lowest first). Screen points are pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static List<Camera> Active => RenderLists.Current.Cameras;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    public bool Orthographic;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    public float NearClipPlane = 0.3f;

    public float FarClipPlane = 1000f;

    public float Depth;

    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The part of the screen drawn into, normalised, origin bottom-left.</summary>
    public RectF Rect = new(0, 0, 1, 1);

    /// <summary>Draw into this render texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;


    /// <summary>The first enabled camera tagged "MainCamera", else null.</summary>
    public static Camera? Main => Active.FirstOrDefault(c => c.SceneObject.CompareTag(MainCameraTag));

    /// <summary>Enabled cameras in drawing order (by depth, then by when they were enabled).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var cameras = new List<Camera>();
            CopyInDrawOrder(RenderLists.Current, cameras);
            return cameras;
        }
    }

    /// <summary>The rectangle this camera draws into, in pixels of the screen or of its target texture.</summary>
    public RectF PixelRect
    {
        get
        {
            if (TargetTexture is { } target)
            {
                return new RectF(Rect.X * target.Width, Rect.Y * target.Height, Rect.Width * target.Width, Rect.Height * target.Height);
            }

            var screen = (Runtime ?? EngineRuntime.Require("Camera")).GetOrAddSystem<ScreenState>();
            float w = screen.Width, h = screen.Height;
            return new RectF(Rect.X * w, Rect.Y * h, Rect.Width * w, Rect.Height * h);
        }
    }

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>World to camera space (row vectors: p' = p × M); camera space looks down −z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var r = t.Right;
            var u = t.Up;
            var f = t.Forward;
            var p = t.Position;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(p, r), -Vector3.Dot(p, u), Vector3.Dot(p, f), 1);
        }
    }

    /// <summary>Camera space to clip space (row vectors), depth mapped to −1..1.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                var h = Math.Max(OrthographicSize, 1e-5f);
                return new Matrix4x4(
                    1 / (h * a), 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }

            var cot = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                cot / a, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    /// <summary>The screen point (pixels, origin bottom-left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        var w = Math.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var rect = PixelRect;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(rect.X + (ndc.X + 1) / 2 * rect.Width, rect.Y + (ndc.Y + 1) / 2 * rect.Height, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var rect = PixelRect;
        var ndc = new Vector2((screen.X - rect.X) / rect.Width * 2 - 1, (screen.Y - rect.Y) / rect.Height * 2 - 1);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Unproject(new Vector4(ndc, -1, 1), inverse);
        var far = Unproject(new Vector4(ndc, 1, 1), inverse);
        var origin = Orthographic ? near : Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - near));
    }

    /// <summary>The world point at distance <c>z</c> in front of the camera under a screen point (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        var start = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.Origin + ray.Direction * (along > 1e-6f ? (screen.Z - start) / along : screen.Z);
    }

    public RenderCamera ToRenderCamera()
    {
        var t = Transform;
        var r = Rect;
        return new RenderCamera(t.Position, t.Position + t.Forward, t.Up, Orthographic, FieldOfView, OrthographicSize, NearClipPlane, FarClipPlane,
            ClearFlags, BackgroundColor, r, TargetTexture);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled cameras by depth, equal depths in the order they were
    /// enabled; the renderer reuses one list so a frame allocates nothing.
    /// </summary>
    internal static void CopyInDrawOrder(RenderLists lists, List<Camera> into)
    {
        into.Clear();
        foreach (var camera in lists.Cameras)
        {
            if (camera.IsDestroyed)
            {
                continue;
            }

            // An insertion sort keeps equal depths in order (a stable sort) and is the fastest for a few cameras.
            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            into.Insert(at, camera);
        }
    }

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
