using Embervale.Engine.UI;

namespace Common;

/// <summary>An invisible touch area: a UI graphic that takes pointer hits over its rectangle but draws nothing.</summary>
public sealed class RaycastHelper : Graphic
{
    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}
