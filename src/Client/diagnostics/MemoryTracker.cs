/*
 * Each update pulls three figures from the statistics manager, formats them into one text and
 * copies it to an optional UI element.
 */
using System.Text;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Managers;

/// <summary>Shows the statistics' three memory figures each frame.</summary>
public sealed class MemoryTracker : Behaviour
{
    public Text? textArea;

    /// <summary>
    /// Reused between calls, so Describe must clear it first or earlier lines would pile up.
    /// </summary>
    private readonly StringBuilder _text = new();

    public string Shown { get; private set; } = string.Empty;

    /// <summary>The three lines for the given figures, in megabytes.</summary>
    public string Describe(float totalUsed, float totalReserved, float systemUsed)
    {
        _text.Clear();
        // A figure of 1536 shows as "1.50 GB", while exactly 1024 stays "1024.00 MB".
        _text.Append("Total Used Memory: ").AppendLine(MemoryText.Format(totalUsed));
        _text.Append("Total Reserved Memory: ").AppendLine(MemoryText.Format(totalReserved));
        _text.Append("System Used Memory: ").AppendLine(MemoryText.Format(systemUsed));
        return _text.ToString();
    }

    protected override void Update()
    {
        // Without a manager, the last text stays as it was.
        if (DebugStatsManager.InstanceOrNull is not { } stats)
        {
            return;
        }

        Shown = Describe(stats.TotalUsedMemory, stats.TotalReservedMemory, stats.SystemUsedMemory);
        if (textArea is not null)
        {
            textArea.Value = Shown;
        }
    }
}
