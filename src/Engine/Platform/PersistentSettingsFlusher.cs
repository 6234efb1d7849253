namespace Embervale.Engine;

/// <summary>Writes the runtime's changed persistent settings at the end of each frame and when the runtime closes.</summary>
public sealed class PersistentSettingsFlusher : IFrameSystem, IRuntimeSystem, IDisposable
{
    private EngineRuntime? _runtime;
    private bool _failing;

    public void Added(EngineRuntime runtime) => _runtime = runtime;

    public void EndFrame() => SaveQuietly();

    public void Dispose() => SaveQuietly();

    private void SaveQuietly()
    {
        if (_runtime?.GetSystem<PersistentSettingsStore>() is not { IsDirty: true } store)
        {
            return;
        }

        try
        {
            store.Save();
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures: the same error every frame would bury everything else in the log.
            if (!_failing)
            {
                EngineLog.Error($"Settings could not be saved to {store.FilePath}: {ex.Message}. They are kept in memory and written again next frame.");
            }

            _failing = true;
        }
    }
}
