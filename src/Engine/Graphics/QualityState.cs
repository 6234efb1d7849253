namespace Embervale.Engine.Graphics;

/// <summary>
/// One runtime's renderer quality level. Levels come from its built-in settings asset "QualityLevels"; without it
/// two levels apply: 0 (no shadows, no anti-aliasing, small particle budget) and 1 (shadows, 4x anti-aliasing).
/// </summary>
public sealed class QualityState
{
    private List<QualityLevel>? _levels;

    /// <summary>Raised after the level changed: (new level, whether expensive changes apply at once).</summary>
    public event Action<int, bool>? LevelChanged;

    public int Level { get; private set; } = -1;

    public IReadOnlyList<QualityLevel> Levels => _levels ??= LoadLevels();

    public QualityLevel Current => Levels[Math.Clamp(Level, 0, Levels.Count - 1)];

    public void SetLevel(int level, bool applyExpensiveChanges)
    {
        level = Math.Clamp(level, 0, Levels.Count - 1);
        if (level == Level)
        {
            return;
        }

        Level = level;
        LevelChanged?.Invoke(level, applyExpensiveChanges);
    }

    private static List<QualityLevel> LoadLevels()
    {
        var asset = BuiltInResources.LoadSettings<QualityLevels>("QualityLevels");
        if (asset is { levels.Count: > 0 })
        {
            return asset.levels;
        }

        return
        [
            new QualityLevel { name = "Low", shadows = false, antiAliasing = 0, maxParticles = 200, renderScale = 1f },
            new QualityLevel { name = "High", shadows = true, antiAliasing = 4, maxParticles = 1000, renderScale = 1f },
        ];
    }
}
