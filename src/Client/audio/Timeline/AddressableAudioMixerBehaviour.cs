namespace Audio;

/// <summary>The sound-effect track's mixer: it mixes nothing, each clip is an independent one-shot.</summary>
public sealed class AddressableAudioMixerBehaviour(int inputCount)
{
    public int InputCount { get; } = inputCount;

    public void ProcessFrame()
    {
    }
}
