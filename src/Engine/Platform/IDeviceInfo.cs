namespace Embervale.Engine;

/// <summary>Facts about the device the game runs on.</summary>
public interface IDeviceInfo
{
    string Model { get; }

    string ProcessorType { get; }

    /// <summary>Processor frequency in MHz (0 when unknown).</summary>
    int ProcessorFrequency { get; }

    int ProcessorCount { get; }

    /// <summary>System memory in MB.</summary>
    int SystemMemorySize { get; }

    string OperatingSystem { get; }

    string GraphicsDeviceName { get; }

    /// <summary>A stable identifier of this installation (not the machine's own id).</summary>
    string UniqueIdentifier { get; }
}
