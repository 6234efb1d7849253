namespace Embervale.App.Tests;

/// <summary>A test that needs a display: skipped, with how to run it, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = "No DISPLAY to open a window on; run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
