namespace Embervale.Engine.UI;

/// <summary>A graphic under a screen point: the graphic, its object and the canvas drawing it.</summary>
public readonly record struct RaycastResult(Graphic Graphic, SceneObject SceneObject, Canvas Canvas);
