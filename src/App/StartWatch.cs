using System.Diagnostics;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Managers;

namespace Embervale.App;

/// <summary>
/// Watches the game's start from the frame loop, asked before each frame. Until the game runs the loop does not
/// sleep between frames: a start-up frame only polls the loads and requests in flight, so a step that became
/// ready goes on at once instead of up to a paced frame later (about thirty such waits lie between launch and
/// the lobby). Pacing comes back once the game runs, once the login window waits for the player, or after
/// <see cref="UnpacedBound"/> (a notice waiting for an answer). Under --quit-when-ready it also ends the loop
/// right after the first frame of the lobby was drawn.
/// </summary>
internal sealed class StartWatch
{
    public static readonly TimeSpan UnpacedBound = TimeSpan.FromSeconds(3);

    /// <summary>How long --quit-when-ready waits for the lobby before giving up.</summary>
    public static readonly TimeSpan ReadyBound = TimeSpan.FromSeconds(60);

    private readonly GameLoop _loop;
    private readonly IGraphicsBackend _backend;
    private readonly bool _quitWhenReady;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _runningBeforeFrame;

    public StartWatch(GameLoop loop, IGraphicsBackend backend, bool unpacedStart, bool quitWhenReady)
    {
        _loop = loop;
        _backend = backend;
        _quitWhenReady = quitWhenReady;
        _loop.PacedByDisplay = unpacedStart;
    }

    /// <summary>Set under --quit-when-ready once a frame of the lobby was drawn.</summary>
    public bool LobbyDrawn { get; private set; }

    public bool ShouldStop()
    {
        if (_backend.CloseRequested)
        {
            return true;
        }

        // A frame that began with the game running has drawn the lobby: the scripts showed it when the game state
        // turned, and the start screens they closed went at the end of that frame.
        if (_runningBeforeFrame && _quitWhenReady)
        {
            LobbyDrawn = true;
            return true;
        }

        _runningBeforeFrame = GameManager.InstanceOrNull?.IsGameLoaded() == true;
        if (_loop.PacedByDisplay && (_runningBeforeFrame || GameStarter.InstanceOrNull?.CurrentLoginWindow is not null || _clock.Elapsed > UnpacedBound))
        {
            _loop.PacedByDisplay = false;
        }
        else if (_loop.PacedByDisplay)
        {
            // The loads run on other threads; a millisecond between polls leaves them the processor.
            Thread.Sleep(1);
        }

        return _quitWhenReady && _clock.Elapsed > ReadyBound;
    }
}
