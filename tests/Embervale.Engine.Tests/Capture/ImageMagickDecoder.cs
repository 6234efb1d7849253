using System.Diagnostics;

namespace Embervale.Engine.Tests.Capture;

/// <summary>
/// Decodes GIFs with ImageMagick's command-line tools (installed by the test script's system packages), an
/// implementation independent of the encoder under test.
/// </summary>
internal static class ImageMagickDecoder
{
    /// <summary>Each frame's delay (hundredths of a second), canvas size and its own rectangle.</summary>
    public static List<(int Delay, int CanvasWidth, int CanvasHeight, int Width, int Height)> Identify(string gif)
    {
        var lines = Run("identify", "-format", "%T %W %H %w %h\\n", gif).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Select(line => line.Split(' ').Select(int.Parse).ToArray())
            .Select(v => (v[0], v[1], v[2], v[3], v[4]))
            .ToList();
    }

    /// <summary>The frames as shown (each composed over the ones before), RGBA, top row first.</summary>
    public static byte[][] Frames(string gif, int width, int height)
    {
        var raw = Path.ChangeExtension(gif, ".raw");
        Run("convert", gif, "-coalesce", "-depth", "8", "rgba:" + raw);
        var bytes = File.ReadAllBytes(raw);
        var size = width * height * 4;
        return Enumerable.Range(0, bytes.Length / size).Select(i => bytes.AsSpan(i * size, size).ToArray()).ToArray();
    }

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
            throw new InvalidOperationException($"ImageMagick's {tool} is needed to decode GIFs independently (apt-get install imagemagick, done by tools/scripts/system-packages.sh).", ex);
        }

        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"{tool} failed: {error.Result}");
            return output;
        }
    }
}
