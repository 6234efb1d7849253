using System.Globalization;
using Embervale.Engine;
using Embervale.Engine.Graphics.Capture;

namespace Managers;

/// <summary>
/// The desktop's share sheet: each share leaves its file, text and picture in the data folder's share outbox
/// (under one time-stamped name, each file written whole or not at all) and asks the desktop's opener to show
/// the outbox. The share succeeds when everything is in the outbox; a missing file, a full disk or an
/// unwritable outbox fails it, with the reason logged.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public Task<bool> ShareAsync(SharePayload payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        // The runtime's services are read here, on the main thread; the copying runs on a worker (whose log is the runtime's).
        var outbox = Application.ShareOutboxPath;
        var opener = Application.UrlOpener;
        return Task.Run(() =>
        {
            var written = Write(payload, outbox);
            if (written)
            {
                Show(outbox, opener);
            }

            return written;
        });
    }

    /// <summary>The outbox name of a share made at <paramref name="time"/>.</summary>
    public static string BaseName(DateTime time) => "Embervale-" + time.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    private static bool Write(SharePayload payload, string outbox)
    {
        if (payload.IsEmpty)
        {
            EngineLog.Warning("Nothing to share.");
            return false;
        }

        if (payload.FilePath is { } file && !File.Exists(file))
        {
            EngineLog.Warning($"The file to share \"{file}\" does not exist.");
            return false;
        }

        var name = Path.Combine(outbox, BaseName(DateTime.Now));
        try
        {
            Directory.CreateDirectory(outbox);
            if (payload.FilePath is { } source)
            {
                AtomicFile.Replace(name + Path.GetExtension(source), stream =>
                {
                    using var input = File.OpenRead(source);
                    input.CopyTo(stream);
                });
            }

            if (!string.IsNullOrEmpty(payload.Text))
            {
                AtomicFile.Replace(name + ".txt", stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(payload.Text + Environment.NewLine)));
            }

            if (payload.PngImage is { } png)
            {
                AtomicFile.Replace(name + ".png", stream => stream.Write(png));
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The share could not be put in the outbox \"{outbox}\" ({ex.GetType().Name}: {ex.Message}).");
            return false;
        }
    }

    private static void Show(string outbox, IUrlOpener opener)
    {
        var folder = new Uri(Path.TrimEndingDirectorySeparator(outbox) + Path.DirectorySeparatorChar);
        if (!opener.Open(folder))
        {
            EngineLog.Info($"The shared items are in \"{outbox}\".");
        }
    }
}
