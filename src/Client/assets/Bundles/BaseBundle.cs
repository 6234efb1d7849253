using Embervale.Engine;

namespace Morvane.Addressable.Base;

/// <summary>A settings asset that holds one typed list of content; <see cref="folderPaths"/> are the folders it is built from.</summary>
public abstract class BaseBundle : SettingsAsset
{
    public List<string> folderPaths = new();
}
