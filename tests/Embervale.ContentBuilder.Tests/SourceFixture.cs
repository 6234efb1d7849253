/*
 * Provides a throwaway content folder for build tests, with a manifest, a few source files and a
 * fresh key pair. Tests change files with Write and then call Build, which places output beside
 * the source folder, so one build's output is never input to the next. Dispose removes the whole
 * tree, outputs included.
 */
using Embervale.Contracts.Content;

namespace Embervale.ContentBuilder.Tests;

/// <summary>A small content folder in a temporary directory, with its own signing key.</summary>
public sealed class SourceFixture : IDisposable
{
    /// <summary>
    /// Tests alter this text by exact string replacement, so its spacing and key order matter to
    /// them. It covers files gathered into a bundle, a single file, one asset per matching file,
    /// and generated assets.
    /// </summary>
    public const string Manifest = """
        {
          "packs": [
            { "name": "core", "dependencies": [] },
            { "name": "art", "dependencies": ["core"] }
          ],
          "assets": [
            { "address": "LuaFilesContainer", "type": "TextBundle", "pack": "core", "labels": ["built-in"], "folder": "lua", "pattern": "*.lua" },
            { "address": "Config", "type": "Settings", "pack": "core", "labels": ["built-in", "login"], "file": "config.json" },
            { "address": "Sfx/{stem}.ogg", "type": "AudioClip", "pack": "art", "labels": ["built-in"], "folder": "sfx", "pattern": "*.wav", "each": true },
            { "address": "Textures/Sky", "type": "Texture", "pack": "art", "labels": ["login"],
              "generate": { "kind": "image", "width": 8, "height": 4, "from": "#000000", "to": "#ffffff80" } },
            { "address": "Sfx/beep.ogg", "type": "AudioClip", "pack": "art", "generate": { "kind": "tone", "frequency": 440, "seconds": 0.01 } }
          ]
        }
        """;

    public SourceFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "embervale-cb-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "content");
        Write("manifest.json", Manifest);
        Write("lua/Main.lua", "return {}\n");
        // Sits in a subfolder so that tests can see the pattern reach below the named folder.
        Write("lua/ui/Window.lua", "local W = {}\nreturn W\n");
        Write("config.json", "{ \"a\": 1 }\n");
        Write("sfx/hit.wav", "RIFF-not-really");
        var (privateKey, publicKey) = CatalogSignature.CreateKeyPair();
        Signing = new ContentSigningSettings(privateKey, publicKey);
    }

    public string Root { get; }

    public string Source { get; }

    public ContentSigningSettings Signing { get; }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        // Creates missing parent folders first, because WriteAllText does not; an existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The output name is relative to Root. Using the same name twice rebuilds over the earlier
    /// output, while different names give independent builds.
    /// </summary>
    public BuildResult Build(string output, int bundle = 3) =>
        ContentBuild.Run(new BuilderOptions(Source, Path.Combine(Root, output), bundle, "Android", null), Signing);

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
