using System.Runtime.InteropServices;
using Embervale.Engine.Audio;

namespace Embervale.Client.Tests.Audio;

/// <summary>
/// Lets the real audio device run without a sound card: a temporary HOME whose .asoundrc sends ALSA's default
/// device into a raw file. HOME is set for native code (which reads the process environment, not .NET's copy)
/// only while the device opens.
/// </summary>
internal sealed partial class AlsaFileSink : IDisposable
{
    private readonly string _home;

    private AlsaFileSink()
    {
        _home = Path.Combine(Path.GetTempPath(), "embervale-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_home);
        OutputFile = Path.Combine(Path.GetTempPath(), "embervale-audio-" + Guid.NewGuid().ToString("N") + ".raw");
        File.WriteAllText(Path.Combine(_home, ".asoundrc"),
            $"pcm.!default {{ type file slave.pcm \"null\" file \"{OutputFile}\" format \"raw\" }}\npcm.null {{ type null }}\n");
    }

    public string OutputFile { get; }

    public RaylibAudioBackend? Backend { get; private set; }

    public static bool HasAlsa => File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/aarch64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/libasound.so.2");

    /// <summary>Opens Raylib's device on the file sink; <see cref="Backend"/> is null when no device opens.</summary>
    public static AlsaFileSink Open()
    {
        var sink = new AlsaFileSink();
        var home = Environment.GetEnvironmentVariable("HOME");
        setenv("HOME", sink._home, 1);
        try
        {
            sink.Backend = RaylibAudioBackend.TryOpen();
        }
        finally
        {
            if (home is null)
            {
                unsetenv("HOME");
            }
            else
            {
                setenv("HOME", home, 1);
            }
        }

        return sink;
    }

    public long Length => File.Exists(OutputFile) ? new FileInfo(OutputFile).Length : 0;

    /// <summary>
    /// How many of the bytes written between two lengths are not zero, reading at most <paramref name="limit"/>
    /// bytes (the sink has no clock of its own, so the device writes as fast as it can).
    /// </summary>
    public long CountNonZero(long from, long to, long limit = 64L << 20)
    {
        using var stream = new FileStream(OutputFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = from;
        long left = Math.Min(to - from, limit), count = 0;
        var buffer = new byte[1 << 20];
        while (left > 0)
        {
            var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read <= 0)
            {
                break;
            }

            count += buffer.AsSpan(0, read).Length - buffer.AsSpan(0, read).Count((byte)0);
            left -= read;
        }

        return count;
    }

    public void Dispose()
    {
        // The backend belongs to the audio device once in use; it closes it.
        TryDelete(() => Directory.Delete(_home, true));
        TryDelete(() => File.Delete(OutputFile));
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (IOException)
        {
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
