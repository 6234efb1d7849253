namespace Embervale.Engine;

/// <summary>
/// An engine service that takes part in every frame at fixed points (input reading at the start, layout before
/// rendering, settings flush at the end).
/// </summary>
public interface IFrameSystem
{
    /// <summary>Before the main-thread queue: read input, poll devices.</summary>
    void BeginFrame()
    {
    }

    /// <summary>After late updates, before rendering: layout, tweens that must land this frame.</summary>
    void BeforeRender()
    {
    }

    /// <summary>After deferred destroys: flush what must be kept.</summary>
    void EndFrame()
    {
    }
}
