namespace Embervale.Engine.Animation;

/// <summary>An animation, controller or timeline document that cannot be read; names the asset and the place in it.</summary>
public sealed class AnimationFormatException(string asset, string place, string message, Exception? inner = null)
    : FormatException($"{asset} at {place}: {message}", inner)
{
    public string Asset => asset;

    public string Place => place;
}
