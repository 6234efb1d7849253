using Embervale.Engine;

namespace Embervale.Client.Tests.Media;

/// <summary>An opener that remembers what it was asked to open and opens nothing.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (_opened)
            {
                return _opened.ToArray();
            }
        }
    }

    public bool Open(Uri uri)
    {
        lock (_opened)
        {
            _opened.Add(uri);
        }

        return true;
    }
}
