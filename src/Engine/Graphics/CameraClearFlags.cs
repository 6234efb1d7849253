namespace Embervale.Engine.Graphics;

public enum CameraClearFlags
{
    /// <summary>Fill the camera's viewport with its background colour, then draw.</summary>
    SolidColor,

    /// <summary>Clear depth only: draw over what earlier cameras drew.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
