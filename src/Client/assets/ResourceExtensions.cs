using Embervale.Engine;
using Embervale.Engine.Templates;

namespace Common;

/// <summary>Loads from the resources packed into the application itself, not from the content catalog.</summary>
public static class ResourceExtensions
{
    /// <summary>The object template at <paramref name="path"/> (without extension), or null.</summary>
    public static Template? LoadGameObject(string path)
    {
        if (!BuiltInResources.Exists(path, BuiltInResources.TemplateExtension))
        {
            return null;
        }

        try
        {
            return BuiltInResources.LoadTemplate(path);
        }
        catch (TemplateException e)
        {
            LogUtil.Instance.Error($"The built-in template {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The video file's bytes at <paramref name="path"/>, or null.</summary>
    public static byte[]? LoadVideoClip(string path) => BuiltInResources.LoadBytes(path);
}
