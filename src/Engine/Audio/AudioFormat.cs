namespace Embervale.Engine.Audio;

public enum AudioFormat
{
    /// <summary>Made in code (samples or silence of a given length).</summary>
    Generated,
    Wav,
    Ogg,
}
