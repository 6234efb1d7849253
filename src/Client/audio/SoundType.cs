namespace Audio;

/// <summary>Tags effect players so that every player of one tag can be stopped together.</summary>
public enum SoundType
{
    GENERIC = 0,
    MAIN_MUSIC = 1,
}
