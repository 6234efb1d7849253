namespace Embervale.Engine.Graphics;

/// <summary>
/// An off-screen picture a camera draws into (<see cref="Camera.TargetTexture"/>). The UI draws it through
/// <see cref="Texture"/> (the window backend binds the GPU picture); <see cref="IGraphicsBackend.ReadPixels(RenderTexture)"/>
/// copies it back into <see cref="Texture"/>'s pixels.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Texture = new Texture2D(width, height, name) { RenderTarget = this };
    }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    public string Name => Texture.Name;

    /// <summary>The picture as a texture: drawable in the UI; its pixels are filled by a read-back.</summary>
    public Texture2D Texture { get; }

    public override string ToString() => $"RenderTexture {Name} {Width}x{Height}";
}
