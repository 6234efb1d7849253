using System.Runtime.InteropServices;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Checks that the X display can be opened before Raylib tries: Raylib carries on after a failed display
/// connection and crashes the process, so a bad DISPLAY must be caught here.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when the display opens; otherwise why it does not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"the X display \"{display}\" cannot be opened";
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X client library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
