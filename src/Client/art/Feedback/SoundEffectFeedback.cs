using Audio;

namespace Feedback;

/// <summary>Plays a one-shot sound effect through the sound manager.</summary>
public sealed class SoundEffectFeedback : FeedbackBase
{
    public string sfxName = string.Empty;

    public float volumeMultiplier = 1f;

    public float pitchMultiplier = 1f;

    public override void StartFeedback() => SoundManager.Instance.PlaySoundOneShot(sfxName, volumeMultiplier, pitchMultiplier);

    // A one-shot cannot be stopped.
    public override void StopFeedback()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (!string.IsNullOrEmpty(sfxName))
        {
            // A name entered with its file extension still names the effect.
            var dot = sfxName.IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
            {
                sfxName = sfxName[..dot];
            }
        }
    }
}
