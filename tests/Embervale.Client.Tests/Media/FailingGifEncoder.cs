using Embervale.Engine.Graphics.Capture;

namespace Embervale.Client.Tests.Media;

/// <summary>An encoder that writes part of a file and then fails as a full disk does.</summary>
internal sealed class FailingGifEncoder : IGifEncoder
{
    public string Name => "failing";

    public void Encode(CapturedFrames frames, Stream output)
    {
        output.Write("GIF89a"u8);
        throw new IOException("No space left on device");
    }
}
