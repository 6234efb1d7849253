/*
 * Describes a device whose speed, core count and memory a test picks through initializers; figures
 * left unset stay 0, and the remaining texts have fixed or default values.
 */
using Embervale.Engine;

namespace Embervale.Client.Tests.Quality;

public sealed class FakeDevice : IDeviceInfo
{
    public string Model { get; init; } = "Test Phone";

    public string ProcessorType { get; init; } = "ARM64";

    public int ProcessorFrequency { get; init; }

    public int ProcessorCount { get; init; }

    public int SystemMemorySize { get; init; }

    public string OperatingSystem => "Test";

    public string GraphicsDeviceName => "Test GPU";

    public string UniqueIdentifier => "0123456789abcdef0123456789abcdef";
}
