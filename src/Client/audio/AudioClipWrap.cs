using Embervale.Engine.Audio;

namespace Audio;

/// <summary>A cached clip; reading <see cref="Clip"/> marks it used for the current sweep period.</summary>
public sealed class AudioClipWrap(string clipPath, AudioClip clip)
{
    private readonly AudioClip _clip = clip;

    /// <summary>The clip's address ("Sfx/…ogg" or "Music/…ogg"): effects and music of one bare name stay apart.</summary>
    public string ClipPath { get; } = clipPath;

    public bool LastUsed { get; set; }

    public AudioClip Clip
    {
        get
        {
            LastUsed = true;
            return _clip;
        }
    }

    /// <summary>The clip without marking it used.</summary>
    internal AudioClip Peek => _clip;
}
