using Common;
using Embervale.Engine.Graphics;

namespace Gameplay.Common;

/// <summary>Remembers the main camera for the canvas and timeline binders; the scripts call <see cref="Init"/>.</summary>
public sealed class GameCamera : SingletonBase<GameCamera>
{
    /// <summary>The engine's main camera as of the last <see cref="Init"/> (null before it).</summary>
    public Camera? mainCam;

    public static Camera? Main => Instance.mainCam;

    public void Init() => mainCam = Camera.Main;
}
