namespace Embervale.Engine.Graphics;

/// <summary>No window could be opened (no display, no OpenGL); the message says what to do.</summary>
public sealed class GraphicsUnavailableException : Exception
{
    public GraphicsUnavailableException(string message)
        : base(message)
    {
    }
}
