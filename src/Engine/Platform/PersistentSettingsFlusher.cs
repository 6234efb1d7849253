namespace Embervale.Engine;

/// <summary>Writes changed persistent settings at the end of each frame and when the application quits.</summary>
public sealed class PersistentSettingsFlusher : IFrameSystem, IDisposable
{
    public void EndFrame() => SaveQuietly();

    public void Dispose() => SaveQuietly();

    private static void SaveQuietly()
    {
        try
        {
            PersistentSettings.Save();
        }
        catch (IOException ex)
        {
            EngineLog.Error($"Settings could not be saved to {PersistentSettings.FilePath}: {ex.Message}. They are kept in memory and written again next frame.");
        }
    }
}
