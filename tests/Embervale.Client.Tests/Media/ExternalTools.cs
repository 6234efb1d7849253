using System.Diagnostics;

namespace Embervale.Client.Tests.Media;

/// <summary>
/// Independent decoders for what the media code writes: ImageMagick for GIFs and PNGs, zbar for QR codes (both
/// installed by tools/scripts/system-packages.sh).
/// </summary>
internal static class ExternalTools
{
    /// <summary>Each GIF frame's delay (hundredths of a second) and canvas size.</summary>
    public static List<(int Delay, int Width, int Height)> IdentifyGif(string gif) =>
        Run("identify", "-format", "%T %W %H\\n", gif)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' ').Select(int.Parse).ToArray())
            .Select(v => (v[0], v[1], v[2]))
            .ToList();

    /// <summary>The picture's width and height.</summary>
    public static (int Width, int Height) IdentifyImage(string path)
    {
        var v = Run("identify", "-format", "%w %h", path).Split(' ').Select(int.Parse).ToArray();
        return (v[0], v[1]);
    }

    /// <summary>The GIF's frames as shown, RGBA, top row first.</summary>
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
            Assert.True(process.ExitCode == 0, $"{tool} failed ({process.ExitCode}): {error.Result}");
            return output;
        }
    }
}
