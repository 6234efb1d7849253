namespace Embervale.Engine.Graphics;

/// <summary>
/// A model file (glTF, GLB or OBJ) the window backend loads on first draw. Headless runs keep only the path.
/// A missing or unreadable file logs one error and draws as a magenta cube.
/// </summary>
public sealed class Model
{
    private static readonly string[] Supported = { ".gltf", ".glb", ".obj", ".iqm", ".vox", ".m3d" };

    private Model(string path, bool exists)
    {
        Path = path;
        FileExists = exists;
    }

    public string Path { get; }

    public bool FileExists { get; }

    /// <summary>Set by the backend when loading failed, so the failure is logged once.</summary>
    public bool LoadFailed { get; set; }

    /// <summary>The backend's slot for the loaded copy (0 when not loaded).</summary>
    public int GpuHandle { get; set; }

    /// <summary>A model for <paramref name="path"/>; logs an error at once when the file is missing or of an unknown kind.</summary>
    public static Model Load(string path)
    {
        var exists = File.Exists(path);
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        var model = new Model(path, exists && Supported.Contains(ext));
        if (!exists)
        {
            EngineLog.Error($"Model \"{path}\" was not found; a magenta cube is drawn in its place.");
            model.LoadFailed = true;
        }
        else if (!Supported.Contains(ext))
        {
            EngineLog.Error($"Model \"{path}\" is not a glTF, GLB or OBJ file; a magenta cube is drawn in its place.");
            model.LoadFailed = true;
        }

        return model;
    }

    public override string ToString() => $"Model {Path}";
}
