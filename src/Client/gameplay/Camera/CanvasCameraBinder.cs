using Embervale.Engine;
using Embervale.Engine.UI;

namespace Gameplay.Common;

/// <summary>Makes the canvas on its object render with the remembered main camera (none before <see cref="GameCamera.Init"/>).</summary>
public sealed class CanvasCameraBinder : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = GameCamera.Main;
        }
    }
}
