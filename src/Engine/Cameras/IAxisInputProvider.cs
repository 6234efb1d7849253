namespace Embervale.Engine.Cameras;

/// <summary>Where camera axes read their input ("Mouse X", "Mouse Y", "Horizontal", "Vertical" or a game's own names).</summary>
public interface IAxisInputProvider
{
    float GetAxis(string axisName);
}
