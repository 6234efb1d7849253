/*
 * Turns a resource path into a file under the current runtime's folder and reads it. Lookups go
 * through FullPath, which throws for a path that leaves the folder instead of reporting it as
 * missing. Templates are cached by path, while settings, texts and bytes are read from disk on
 * each call. A missing template throws; the other loaders return null.
 */
using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// Resources packed with the application (a folder beside the program), loaded synchronously by path without
/// extension: "APKSetting" finds "APKSetting.asset.json", "Managers" finds "Managers.template.json". The folder
/// belongs to the current runtime (<see cref="BuiltInResourceFolder"/>).
/// </summary>
public static class BuiltInResources
{
    public const string TemplateExtension = ".template.json";
    public const string SettingsExtension = ".asset.json";

    /// <summary>
    /// Setting it stores the absolute path and drops the cached templates, so later loads read from
    /// the new folder.
    /// </summary>
    public static string Root
    {
        get => Folder.Root;
        set => Folder.Root = value;
    }

    private static BuiltInResourceFolder Folder => EngineRuntime.Require("Built-in resources").GetOrAddSystem<BuiltInResourceFolder>();

    public static bool Exists(string path, string extension) => File.Exists(FullPath(path, extension));

    public static bool Exists(string path) => Locate(path) is not null;

    /// <summary>
    /// Callers asking for the same path share one Template. Threads that ask at the same moment may
    /// each run the load, but one result is kept; a load that throws caches nothing, so the next
    /// call tries again.
    /// </summary>
    public static Template LoadTemplate(string path)
        => Folder.GetOrLoadTemplate(path, p =>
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
        var folder = Root;
        var full = Path.GetFullPath(Path.Combine(folder, path + extension));
        // The closing separator matters: without it "/app/ResourcesOld/x" would pass as inside
        // "/app/Resources". GetFullPath has resolved any ".." by now, so "../x" fails the test
        // too.
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path \"{path}\" leaves the resource folder.", nameof(path));
        }

        return full;
    }

    private static string? Locate(string path)
    {
        // The order decides between files of the same name: the path as given comes first, so a
        // caller may include the extension, and "A.asset.json" wins over "A.template.json".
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
