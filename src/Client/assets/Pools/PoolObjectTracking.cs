namespace Managers;

/// <summary>What the pool object trackers of one runtime ask: whether the game is in its Game state.</summary>
public sealed class PoolObjectTracking
{
    /// <summary>Set by the game lifecycle; until then nothing is reported.</summary>
    public Func<bool> IsInGame { get; set; } = () => false;
}
