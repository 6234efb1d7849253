namespace Embervale.Engine.Assets;

/// <summary>How long a pack's body may stay silent, and how long its whole download may take.</summary>
internal readonly record struct PackTimeouts(TimeSpan Stall, TimeSpan Whole)
{
    public static string Describe(TimeSpan span) =>
        span.TotalSeconds >= 1 ? $"{span.TotalSeconds:0.#} seconds" : $"{span.TotalMilliseconds:0} ms";
}
