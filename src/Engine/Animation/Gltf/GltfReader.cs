namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Reads glTF 2.0 models (JSON text or the binary container) into a <see cref="GltfModel"/>: nodes with their
/// hierarchy and rest pose, meshes, skins and animations as clips bound by node path. Anything malformed fails with
/// one <see cref="AnimationFormatException"/> naming the model and the place, for example
/// <c>Model "hero.glb" at animations[2].channels[0]: ...</c>.
/// </summary>
public static class GltfReader
{
    /// <summary>
    /// Reads a model from its bytes. <paramref name="resolveBuffer"/> gives the bytes of a buffer file named relative to
    /// the model (null: not found); without it only embedded buffers can be read.
    /// </summary>
    public static GltfModel Read(ReadOnlyMemory<byte> bytes, string assetName, Func<string, byte[]?>? resolveBuffer = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var asset = Describe(assetName);
        var (json, bin) = GltfContainer.Split(bytes, asset);
        using var doc = GltfDocument.Parse(json, asset, GltfContainer.LooksBinary(bytes.Span) ? "JSON chunk" : "document");
        CheckVersion(doc);
        doc.SetBuffers(GltfBuffers.Load(doc, bin, resolveBuffer));
        var nodes = GltfNodeReader.Read(doc);
        var meshes = GltfMeshReader.Read(doc);
        var skins = GltfSkinReader.Read(doc, nodes, meshes);
        var clips = GltfAnimationReader.Read(doc, nodes);
        return new GltfModel(StemOf(assetName), nodes.Nodes, nodes.Roots, meshes, skins, clips, null);
    }

    /// <summary>Reads a model file and the buffer files beside it.</summary>
    public static GltfModel ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        var name = System.IO.Path.GetFileName(full);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AnimationFormatException(Describe(name), "the file", $"cannot be read ({ex.Message}).", ex);
        }

        return Read(bytes, name, relative => ReadBeside(folder, relative));
    }

    /// <summary>
    /// Reads a model; a fault logs its one error and gives an empty model (no nodes, no clips) carrying the message,
    /// so whatever instantiates it still gets an object that simply does not animate.
    /// </summary>
    public static GltfModel LoadOrEmpty(ReadOnlyMemory<byte> bytes, string assetName, Func<string, byte[]?>? resolveBuffer = null)
    {
        try
        {
            return Read(bytes, assetName, resolveBuffer);
        }
        catch (AnimationFormatException ex)
        {
            EngineLog.Error(ex.Message);
            return GltfModel.Empty(StemOf(assetName ?? "Model"), ex.Message);
        }
    }

    internal static string Describe(string assetName) => $"Model \"{assetName}\"";

    private static void CheckVersion(GltfDocument doc)
    {
        if (!doc.Root.TryGetProperty("asset", out var asset))
        {
            throw doc.Fail("asset", "is missing; a glTF document names its version there.");
        }

        doc.RequireObject(asset, "asset");
        var version = doc.String(asset, "version", "asset");
        if (!version.StartsWith("2.", StringComparison.Ordinal))
        {
            throw doc.Fail("asset.version", $"\"{version}\" is not glTF 2.");
        }
    }

    private static byte[]? ReadBeside(string folder, string relative)
    {
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, relative));
        if (!full.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string StemOf(string assetName)
    {
        var slash = Math.Max(assetName.LastIndexOf('/'), assetName.LastIndexOf('\\'));
        var name = assetName[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name.Length > 0 ? name : "Model";
    }
}
