namespace Embervale.Engine.Graphics;

public enum UIDrawCommandKind
{
    /// <summary>A textured, tinted quad with four corners and their texture coordinates.</summary>
    Quad,

    /// <summary>One line of text drawn from a baseline origin.</summary>
    Text,

    /// <summary>Limits later commands to a rectangle (intersected with the clip already in force).</summary>
    PushClip,

    /// <summary>Restores the clip in force before the matching push.</summary>
    PopClip,
}
