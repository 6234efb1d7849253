namespace Embervale.Engine.Audio;

/// <summary>What a sound file's headers say: sample rate, channels and length in sample frames.</summary>
public readonly record struct AudioClipInfo(AudioFormat Format, int Frequency, int Channels, long Samples)
{
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
}
