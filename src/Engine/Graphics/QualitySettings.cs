namespace Embervale.Engine.Graphics;

/// <summary>The current runtime's renderer quality level (<see cref="QualityState"/>), reached the familiar way.</summary>
public static class QualitySettings
{
    /// <summary>Raised after the level changed: (new level, whether expensive changes apply at once).</summary>
    public static event Action<int, bool>? LevelChanged
    {
        add => State.LevelChanged += value;
        remove => State.LevelChanged -= value;
    }

    public static int Level => State.Level;

    public static IReadOnlyList<QualityLevel> Levels => State.Levels;

    public static QualityLevel Current => State.Current;

    private static QualityState State => EngineRuntime.Require("Quality settings").GetOrAddSystem<QualityState>();

    public static void SetLevel(int level, bool applyExpensiveChanges) => State.SetLevel(level, applyExpensiveChanges);
}
