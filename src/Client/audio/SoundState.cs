namespace Audio;

/// <summary>
/// The sound manager's shared state for one runtime: the sound objects live as long as the runtime's game, so the
/// flags, volumes, music player and players in use outlive a single manager component.
/// </summary>
public sealed class SoundState
{
    public bool Initialized { get; set; }

    public float MasterVolume { get; set; }

    public float MusicVolume { get; set; }

    public float EffectsVolume { get; set; }

    public DoubleAudioSource? MusicAudioSources { get; set; }

    /// <summary>Effect players currently in use.</summary>
    public List<SoundPlayer> SoundEffectPlayers { get; } = new();

    /// <summary>The tag of each player in use.</summary>
    public List<(SoundType Type, SoundPlayer Player)> SoundPlayerTypesList { get; } = new();
}
