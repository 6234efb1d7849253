using System.Globalization;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// Remembers in the data folder ("start-pending") that a start has begun and not yet reached the lobby, and how
/// many starts in a row have not. A start that finds the marker knows the one before it crashed, hung or was
/// killed on the way, and checks the content it caches before using it again (<see cref="PatchManager"/>).
/// The lifecycle calls <see cref="Begin"/> when a start begins and <see cref="ReachedLobby"/> when the lobby is up.
/// </summary>
public sealed class StartMarker : IRuntimeSystem
{
    public const string FileName = "start-pending";

    /// <summary>From this many unfinished starts in a row, a check of the cache alone has not helped: the player is offered to clear it.</summary>
    public const int OfferClearingAfter = 2;

    private EngineRuntime? _runtime;
    private bool _pending;

    /// <summary>The marker of the current runtime's game.</summary>
    public static StartMarker Current => EngineRuntime.Require("The start marker").GetOrAddSystem<StartMarker>();

    /// <summary>How many starts before this one, in a row, did not reach the lobby; read by <see cref="Begin"/>.</summary>
    public int UnfinishedBefore { get; private set; }

    public string FilePath => Path.Combine(Runtime.GetOrAddSystem<ApplicationServices>().DataPath, FileName);

    private EngineRuntime Runtime => _runtime ?? throw new InvalidOperationException("The start marker belongs to a runtime; reach it through StartMarker.Current.");

    void IRuntimeSystem.Added(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Notes that a start has begun: reads how many unfinished starts came before and writes one more. A restart
    /// within the same run before the lobby counts once.
    /// </summary>
    public void Begin()
    {
        if (_pending)
        {
            return;
        }

        _pending = true;
        UnfinishedBefore = ReadCount();
        if (UnfinishedBefore > 0)
        {
            EngineLog.Warning($"{UnfinishedBefore} start(s) before this one did not reach the lobby.");
        }

        Write(UnfinishedBefore + 1);
    }

    /// <summary>The lobby is up: the next start is an ordinary one.</summary>
    public void ReachedLobby()
    {
        _pending = false;
        UnfinishedBefore = 0;
        var path = FilePath;
        try
        {
            if (!DataFolderRepair.MakeRoomForFile(path, EngineLog.Warning) || !File.Exists(path))
            {
                return;
            }

            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The start marker {path} could not be removed ({ex.Message}); the next start checks the cached content once more.");
        }
    }

    /// <summary>
    /// This start ended cleanly before the lobby, with nothing gone wrong (the player quit at the login window): it
    /// is not counted, while the unfinished starts before it still are.
    /// </summary>
    public void Withdraw()
    {
        if (!_pending)
        {
            return;
        }

        if (UnfinishedBefore > 0)
        {
            _pending = false;
            Write(UnfinishedBefore);
            return;
        }

        ReachedLobby();
    }

    /// <summary>The marker's count; a marker that cannot be read still says a start did not finish.</summary>
    private int ReadCount()
    {
        var path = FilePath;
        if (Directory.Exists(path))
        {
            DataFolderRepair.KeepAside(path, EngineLog.Warning);
            return 1;
        }

        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            var text = File.ReadAllText(path).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is > 0 and < 1000 ? count : 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 1;
        }
    }

    private void Write(int count)
    {
        var path = FilePath;
        try
        {
            File.WriteAllText(path, count.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the marker this start is not watched; it is still better to start than to stop here.
            EngineLog.Warning($"The start marker {path} could not be written ({ex.Message}).");
        }
    }
}
