using System.Numerics;

namespace Embervale.Engine.Graphics;

/// <summary>
/// A camera's projection for one frame. <see cref="Viewport"/> is normalised (0..1) with its origin at the
/// bottom-left, of the screen or of <see cref="TargetTexture"/> when the camera draws into a render texture.
/// </summary>
public readonly record struct RenderCamera(
    Vector3 Position,
    Vector3 Target,
    Vector3 Up,
    bool Orthographic,
    float FieldOfView,
    float OrthographicSize,
    float NearClip,
    float FarClip,
    CameraClearFlags ClearFlags,
    Color Background,
    RectF Viewport,
    RenderTexture? TargetTexture = null);
