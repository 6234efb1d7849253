using Embervale.Engine.Audio;

namespace LuaManager;

/// <summary>Named audio source.</summary>
[Serializable]
[LuaFieldCategory("Other")]
public sealed class LuaAudioSource : GenericField<AudioSource>
{
}
