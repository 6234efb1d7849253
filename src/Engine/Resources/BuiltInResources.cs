using System.Collections.Concurrent;
using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// Resources packed with the application (a folder beside the program), loaded synchronously by path without
/// extension: "APKSetting" finds "APKSetting.asset.json", "Managers" finds "Managers.template.json".
/// </summary>
public static class BuiltInResources
{
    public const string TemplateExtension = ".template.json";
    public const string SettingsExtension = ".asset.json";

    private static readonly ConcurrentDictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Root
    {
        get => _root;
        set
        {
            _root = Path.GetFullPath(value);
            Templates.Clear();
        }
    }

    public static bool Exists(string path, string extension) => File.Exists(FullPath(path, extension));

    public static bool Exists(string path) => Locate(path) is not null;

    public static Template LoadTemplate(string path)
        => Templates.GetOrAdd(path, p =>
        {
            var file = FullPath(p, TemplateExtension);
            if (!File.Exists(file))
            {
                throw new FileNotFoundException($"Built-in template \"{p}\" was not found (looked for {file}).", file);
            }

            return Template.FromJson(File.ReadAllText(file), file);
        });

    /// <summary>The settings asset at <paramref name="path"/>, or null when the file is missing.</summary>
    public static T? LoadSettings<T>(string path) where T : SettingsAsset, new()
    {
        var file = FullPath(path, SettingsExtension);
        return File.Exists(file) ? SettingsAsset.FromJson<T>(File.ReadAllText(file), file) : null;
    }

    public static string? LoadText(string path) => Locate(path) is { } file ? File.ReadAllText(file) : null;

    public static byte[]? LoadBytes(string path) => Locate(path) is { } file ? File.ReadAllBytes(file) : null;

    internal static string FullPath(string path, string extension)
    {
        var full = Path.GetFullPath(Path.Combine(_root, path + extension));
        var root = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path \"{path}\" leaves the resource folder.", nameof(path));
        }

        return full;
    }

    private static string? Locate(string path)
    {
        foreach (var ext in new[] { string.Empty, ".json", SettingsExtension, TemplateExtension, ".txt", ".bytes" })
        {
            var file = FullPath(path, ext);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }
}
