namespace Embervale.Client.Tests.LuaExports;

/// <summary>A host class with one member of each kind, for checking how the surface check reads a registry.</summary>
public sealed class SurfaceProbe
{
    public static int Count { get; set; }

    public int Value { get; set; }

    public int Fixed { get; set; }

    public static int Make() => 1;

    public int Read() => Value;
}
