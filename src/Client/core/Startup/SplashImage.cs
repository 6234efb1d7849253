using Embervale.Engine.UI;

/// <summary>The splash screen's background picture; an image with no behaviour of its own.</summary>
public sealed class SplashImage : Image
{
}
