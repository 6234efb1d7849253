namespace Managers;

/// <summary>Counts relaunch requests instead of ending the process.</summary>
public sealed class RecordingRelauncher : IProcessRelauncher
{
    public int Count { get; private set; }

    public void Relaunch() => Count++;
}
