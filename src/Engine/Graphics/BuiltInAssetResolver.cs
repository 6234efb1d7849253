using Embervale.Engine.Audio;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Graphics;

/// <summary>
/// Resolves template asset addresses of textures, sprites, fonts, meshes, models and audio clips to files among
/// the built-in resources ("Textures/emblem.png") or system fonts ("/usr/share/fonts/..."), or to primitives ("primitive:Cube"). A texture, sprite or
/// font that is missing logs one error and resolves to its visible placeholder, so a scene never loses an image.
/// </summary>
public sealed class BuiltInAssetResolver : IAssetResolver
{
    public const string PrimitivePrefix = "primitive:";

    private const string SystemFonts = "/usr/share/fonts/";

    public static BuiltInAssetResolver Instance { get; } = new();

    public object? Resolve(string address, Type type)
    {
        if (type == typeof(Mesh))
        {
            return address.StartsWith(PrimitivePrefix, StringComparison.OrdinalIgnoreCase) ? Mesh.Primitive(address[PrimitivePrefix.Length..]) : null;
        }

        if (type == typeof(Texture2D))
        {
            return Texture2D.LoadOrMissing(Bytes(address), address);
        }

        if (type == typeof(Sprite))
        {
            return Sprite.FromTexture(Texture2D.LoadOrMissing(Bytes(address), address));
        }

        if (type == typeof(Font))
        {
            return Font.LoadOrDefault(Bytes(address), address);
        }

        if (type == typeof(Model))
        {
            return Model.Load(FilePath(address) ?? Path.Combine(BuiltInResources.Root, address));
        }

        if (type == typeof(AudioClip))
        {
            return AudioClip.LoadOrNull(Bytes(address), address);
        }

        return null;
    }

    private static string? FilePath(string address)
    {
        try
        {
            // Outside the resource folder only the system's fonts may be named.
            var full = Path.IsPathRooted(address)
                ? (Path.GetFullPath(address).StartsWith(SystemFonts, StringComparison.Ordinal) ? Path.GetFullPath(address) : null)
                : BuiltInResources.FullPath(address, string.Empty);
            if (full is null)
            {
                return null;
            }

            return File.Exists(full) ? full : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static byte[]? Bytes(string address) => FilePath(address) is { } path ? File.ReadAllBytes(path) : null;
}
