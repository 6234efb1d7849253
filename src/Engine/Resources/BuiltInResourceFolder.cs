using System.Collections.Concurrent;
using Embervale.Engine.Templates;

namespace Embervale.Engine;

/// <summary>
/// Where one runtime finds the resources packed with the application (by default "Resources" beside the
/// program), and the templates read from there so far. Template reads may come from worker threads.
/// </summary>
public sealed class BuiltInResourceFolder
{
    private readonly ConcurrentDictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private string _root = DefaultRoot;

    public static readonly string DefaultRoot = Path.Combine(AppContext.BaseDirectory, "Resources");

    public string Root
    {
        get => Volatile.Read(ref _root);
        set
        {
            Volatile.Write(ref _root, Path.GetFullPath(value));
            _templates.Clear();
        }
    }

    internal Template GetOrLoadTemplate(string path, Func<string, Template> load) => _templates.GetOrAdd(path, load);
}
