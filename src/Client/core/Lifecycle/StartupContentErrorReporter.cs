using Embervale.Client.Core;
using LuaManager;

namespace Managers;

/// <summary>
/// Turns a content error that kept the scripts from starting into the start-up popup: retry clears the
/// downloaded content and starts again (so it is fetched anew), quit ends the game. The game manager installs it.
/// The last few errors are kept for diagnostics; older ones are dropped, so a game that keeps failing holds no more.
/// </summary>
public sealed class StartupContentErrorReporter : ILuaContentErrorReporter
{
    public const int KeptErrors = 16;
    public const string MessageKey = "content_error";

    private readonly Queue<LuaScriptError> _recent = new();
    private readonly Action _retry;
    private readonly Action _quit;

    public StartupContentErrorReporter(Action retry, Action quit)
    {
        _retry = retry;
        _quit = quit;
    }

    /// <summary>The latest errors, oldest first (at most <see cref="KeptErrors"/>).</summary>
    public IReadOnlyCollection<LuaScriptError> Recent => _recent;

    public void ReportContentError(LuaScriptError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (_recent.Count == KeptErrors)
        {
            _recent.Dequeue();
        }

        _recent.Enqueue(error);
        var text = LocalizationManager.Instance;
        GameContext.Current.StartupUi.Notify(
            text.GetLocalizedText(MessageKey), true, text.GetLocalizedText("quit"), text.GetLocalizedText("retry"), _quit, _retry);
    }
}
