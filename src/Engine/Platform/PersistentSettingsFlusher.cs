namespace Embervale.Engine;

/// <summary>Writes the runtime's changed persistent settings at the end of each frame and when the runtime closes.</summary>
public sealed class PersistentSettingsFlusher : IFrameSystem, IRuntimeSystem, IDisposable
{
    private EngineRuntime? _runtime;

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
        }
        catch (IOException ex)
        {
            EngineLog.Error($"Settings could not be saved to {store.FilePath}: {ex.Message}. They are kept in memory and written again next frame.");
        }
    }
}
