namespace Embervale.Engine.Graphics;

/// <summary>The renderer's quality levels, kept as the built-in settings asset "QualityLevels".</summary>
public sealed class QualityLevels : SettingsAsset
{
    public List<QualityLevel> levels = new();
}
