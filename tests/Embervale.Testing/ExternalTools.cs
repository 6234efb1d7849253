using System.Diagnostics;

namespace Embervale.Testing;

/// <summary>
/// Independent decoders for what the engine and the media code write: ImageMagick for GIFs and PNGs, zbar for QR
/// codes (both installed by tools/scripts/system-packages.sh), so a test never checks an encoder with itself.
/// </summary>
public static class ExternalTools
{
    /// <summary>Each GIF frame's delay (hundredths of a second), canvas size and its own rectangle.</summary>
    public static List<(int Delay, int CanvasWidth, int CanvasHeight, int Width, int Height)> IdentifyGifFrames(string gif) =>
        Run("identify", "-format", "%T %W %H %w %h\\n", gif)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' ').Select(int.Parse).ToArray())
            .Select(v => (v[0], v[1], v[2], v[3], v[4]))
            .ToList();

    /// <summary>Each GIF frame's delay (hundredths of a second) and canvas size.</summary>
    public static List<(int Delay, int Width, int Height)> IdentifyGif(string gif) =>
        IdentifyGifFrames(gif).Select(f => (f.Delay, f.CanvasWidth, f.CanvasHeight)).ToList();

    /// <summary>The picture's width and height.</summary>
    public static (int Width, int Height) IdentifyImage(string path)
    {
        var v = Run("identify", "-format", "%w %h", path).Split(' ').Select(int.Parse).ToArray();
        return (v[0], v[1]);
    }

    /// <summary>The GIF's frames as shown (each composed over the ones before), RGBA, top row first.</summary>
    public static byte[][] GifFrames(string gif, int width, int height)
    {
        var raw = gif + ".raw";
        Run("convert", gif, "-coalesce", "-depth", "8", "rgba:" + raw);
        var bytes = File.ReadAllBytes(raw);
        File.Delete(raw);
        var size = width * height * 4;
        return Enumerable.Range(0, bytes.Length / size).Select(i => bytes.AsSpan(i * size, size).ToArray()).ToArray();
    }

    /// <summary>The text of the QR code in the picture.</summary>
    public static string DecodeQr(string image) => Run("zbarimg", "--quiet", "--raw", image).TrimEnd('\n', '\r');

    private static string Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{tool} is needed to decode independently (installed by tools/scripts/system-packages.sh).", ex);
        }

        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error.Result}");
            }

            return output;
        }
    }
}
