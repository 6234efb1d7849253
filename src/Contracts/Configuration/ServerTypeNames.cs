namespace Embervale.Contracts.Configuration;

/// <summary>The server environments by name and number, as the build settings and the servers write them.</summary>
public static class ServerTypeNames
{
    public const string Live = "LIVE";
    public const string Staging = "STAGING";
    public const string Local = "LOCAL";

    private static readonly (string Name, int Number)[] All =
    [
        ("LIVE", 1), ("STAGING", 2), ("DEV1", 3), ("LOCAL", 4), ("DEV2", 5),
        ("DEV3", 6), ("DEV4", 7), ("DEV5", 8), ("DEV6", 9),
    ];

    /// <summary>Every environment name, in the order of their numbers.</summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(t => t.Name).ToArray();

    public static bool IsKnown(string name) => All.Any(t => t.Name == name);

    /// <summary>The environment's number, or -1 for an unknown name.</summary>
    public static int NumberOf(string name)
    {
        foreach (var (n, number) in All)
        {
            if (n == name)
            {
                return number;
            }
        }

        return -1;
    }
}
