namespace Embervale.Engine.Tweening;

/// <summary>Something with a tint colour that colour tweens can animate (UI graphics).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
