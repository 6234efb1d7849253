using Embervale.Engine;

namespace Localization;

/// <summary>Retired: fonts follow the language through the font manager. It only asks to be removed.</summary>
public sealed class LocalizedFont : Behaviour
{
    protected override void Awake() => LogUtil.Instance.Warning("Obsoleted Script, Please Remove It, Source:" + SceneObject.Name);
}
