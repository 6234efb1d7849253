namespace Embervale.Engine.Tweening;

/// <summary>Something with an overall opacity that fades can animate (UI graphics, canvas groups).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
