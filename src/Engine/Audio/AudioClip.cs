namespace Embervale.Engine.Audio;

/// <summary>
/// A sound: its file bytes (decoded by the audio device when one is open) and the length, rate and channel
/// count read from the file's headers, so timing works without a device.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioClipInfo info, byte[]? data)
    {
        Name = name;
        Info = info;
        Data = data;
    }

    public string Name { get; }

    public AudioClipInfo Info { get; }

    /// <summary>The file's bytes (null for generated clips).</summary>
    public byte[]? Data { get; }

    public AudioFormat Format => Info.Format;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Info.Length;

    public int Frequency => Info.Frequency;

    public int Channels => Info.Channels;

    public long Samples => Info.Samples;

    /// <summary>The device's slot for the decoded copy (set by the audio backend).</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Reads a WAV or Ogg Vorbis file; throws <see cref="InvalidDataException"/> when it is neither.</summary>
    public static AudioClip Load(byte[] data, string name)
    {
        try
        {
            return new AudioClip(name, AudioHeaders.Read(data), data);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"Audio clip \"{name}\": {ex.Message}.", ex);
        }
    }

    /// <summary>The clip, or null after logging which address failed and why.</summary>
    public static AudioClip? LoadOrNull(byte[]? data, string address)
    {
        if (data is null)
        {
            EngineLog.Error($"Audio clip \"{address}\" was not found; it will not play.");
            return null;
        }

        try
        {
            return Load(data, address);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"{ex.Message} It will not play.");
            return null;
        }
    }

    public static AudioClip? LoadFileOrNull(string path)
    {
        try
        {
            return LoadOrNull(File.ReadAllBytes(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Audio clip \"{path}\" could not be read ({ex.Message}); it will not play.");
            return null;
        }
    }

    /// <summary>A silent clip of <paramref name="seconds"/> (for tests and placeholders).</summary>
    public static AudioClip Create(string name, float seconds, int frequency = 44100, int channels = 1)
    {
        if (seconds < 0 || frequency <= 0 || channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clip needs a length of zero or more, a positive rate and channels.");
        }

        return new AudioClip(name, new AudioClipInfo(AudioFormat.Generated, frequency, channels, (long)Math.Round(seconds * (double)frequency)), null);
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
