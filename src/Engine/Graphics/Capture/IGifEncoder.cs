namespace Embervale.Engine.Graphics.Capture;

/// <summary>
/// Turns captured frames into an animated GIF that loops forever, every frame carrying the frames' delay. Called
/// on a worker thread; an encoder keeps no state between calls, so one may serve several threads.
/// </summary>
public interface IGifEncoder
{
    string Name { get; }

    void Encode(CapturedFrames frames, Stream output);
}
