/*
 * Plays music and effects by name: a request becomes an address, Load finds or fetches the clip,
 * and the play runs once the clip is there. Effects borrow a pooled player that returns through
 * OnPlaybackFinished, one-shots share a single player, and music goes to the DoubleAudioSource.
 * Volumes, the initialised flag and the lists of players in use live in the runtime's SoundState;
 * the cache, pool and pending loads belong to this instance. Update sweeps idle clips out of the
 * cache. Cleanup empties the cache but keeps the pool and the initialised flag, so playing can go
 * on afterwards.
 */
using Common;
using Embervale.Client.Core;
using Embervale.Engine;
using Embervale.Engine.Audio;

namespace Audio;

/// <summary>
/// Music and sound effects by bare clip name. Clips load once by address and stay cached while they are played
/// at least once a sweep period; effects play on pooled players, music on a cross-fading pair of sources.
/// </summary>
public sealed class SoundManager : MonoSingletonBase<SoundManager>
{
    public const string SOUNDPLAYER_GO_NAMEBASE = "SoundPlayer";
    /// <summary>
    /// Measured on the game clock, unlike the one-shot end times, which use real time.
    /// </summary>
    public const float TIMEOUT_CHECK_INTERVAL = 60f;
    public const string SOUND_FORMAT = "ogg";
    public const int INITIAL_POOL_SIZE = 20;
    public const float MusicFadeTime = 1f;

    private readonly Dictionary<string, AudioClipWrap> _loadedClips = new(StringComparer.Ordinal);
    /// <summary>
    /// The plays waiting for each address. The list object also identifies its load: OnClipLoaded
    /// compares it by reference to tell a load begun before a Cleanup from a newer one.
    /// </summary>
    private readonly Dictionary<string, List<Action<AudioClip>>> _pendingLoads = new(StringComparer.Ordinal);
    /// <summary>
    /// Load skips these addresses until Cleanup empties the set, which allows another try.
    /// </summary>
    private readonly HashSet<string> _missingClips = new(StringComparer.Ordinal);
    /// <summary>
    /// The real time at which the last one-shot of each clip ends. ClipsInUse needs it because the
    /// one-shot source does not carry these clips as its own.
    /// </summary>
    private readonly Dictionary<AudioClip, double> _oneShotsUntil = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips that Cleanup dropped from the cache while they were sounding. The sweep no longer sees
    /// them, so OnPlaybackFinished has to give them back.
    /// </summary>
    private readonly List<AudioClip> _releaseWhenStopped = new();
    private readonly List<AudioClipWrap> _toClearList = new();
    /// <summary>
    /// Keyed by bare clip name, so pooled effects and one-shots of one name share the same limit.
    /// </summary>
    private readonly Dictionary<string, float> _soundEffectLastPlayedTime = new(StringComparer.Ordinal);
    private Stack<SoundPlayer>? _soundPlayerPool;
    private SoundPlayer? _oneShotPlayer;
    private Transform? _soundRoot;
    private float _lastTimeoutCheck;
    private readonly float _soundEffectMinPlayFreq = 0.1f;

    /// <summary>Effect players currently in use (the current runtime's, <see cref="SoundState"/>).</summary>
    public static List<SoundPlayer> SoundEffectPlayers => State.SoundEffectPlayers;

    /// <summary>The tag of each player in use.</summary>
    public static List<(SoundType Type, SoundPlayer Player)> SoundPlayerTypesList => State.SoundPlayerTypesList;

    public static float MusicVolume
    {
        // Until Init has filled the shared state, the saved setting is the value to report.
        get => State is { Initialized: true } state ? state.MusicVolume : PersistentSettings.GetFloat(Settings.MusicVolKey, Settings.MusicVolume);
        set
        {
            // The negated test also turns away NaN, for which the comparison is false. Steps of
            // 0.01 or less are neither applied nor saved.
            if (!(MathF.Abs(value - MusicVolume) > 0.01f))
            {
                return;
            }

            State.MusicVolume = value;
            PersistentSettings.SetFloat(Settings.MusicVolKey, value);
            // With no manager there is nothing to update; the value is saved already, and Init
            // reads it from the settings.
            InstanceOrNull?.UpdateMusicVolume();
        }
    }

    public static float EffectsVolume
    {
        get => State is { Initialized: true } state ? state.EffectsVolume : PersistentSettings.GetFloat(Settings.EffectVolKey, Settings.SfxVolume);
        set
        {
            // Compared with the value in force, so refused small steps add up: from 0.5, a change
            // to 0.508 is refused, but 0.516 after it is accepted.
            if (!(MathF.Abs(value - EffectsVolume) > 0.01f))
            {
                return;
            }

            State.EffectsVolume = value;
            PersistentSettings.SetFloat(Settings.EffectVolKey, value);
            InstanceOrNull?.UpdateEffects();
        }
    }

    public static bool Initialized => State.Initialized;

    /// <summary>The music player (null before <see cref="Init"/>).</summary>
    public static DoubleAudioSource? Music => State.MusicAudioSources;

    public SoundPlayer? OneShotPlayer => _oneShotPlayer;

    public int IdlePlayerCount => _soundPlayerPool?.Count ?? 0;

    public int CachedClipCount => _loadedClips.Count;

    /// <summary>
    /// Expects a full address, as EffectAddress or MusicAddress builds it, not a bare clip name.
    /// </summary>
    public bool IsCached(string address) => _loadedClips.ContainsKey(address);

    /// <summary>
    /// For example, "click" becomes "Sfx/click.ogg".
    /// </summary>
    public static string EffectAddress(string clipName) => "Sfx/" + clipName + "." + SOUND_FORMAT;

    public static string MusicAddress(string clipName) => "Music/" + clipName + "." + SOUND_FORMAT;

    /// <summary>The current runtime's shared sound state.</summary>
    private static SoundState State => EngineRuntime.Require("The sound manager").GetOrAddSystem<SoundState>();

    /// <summary>Where clips are loaded from and given back to: the game context's (the resource manager unless a test puts its own).</summary>
    private static ISoundClipSource Clips => GameContext.Current.SoundClips;

    public void Init()
    {
        var state = State;
        // Cleanup leaves this flag set, so a later Init in the same runtime returns here and
        // builds no second set of players.
        if (state.Initialized)
        {
            return;
        }

        state.Initialized = true;
        var root = new SceneObject("SoundRoot");
        SceneObject.DontDestroyOnLoad(root);
        // Must be set before the pool and the one-shot player are made, because their objects are
        // parented to it.
        _soundRoot = root.Transform;
        state.MasterVolume = Settings.MasterVolume;
        state.MusicVolume = PersistentSettings.GetFloat(Settings.MusicVolKey, Settings.MusicVolume);
        state.EffectsVolume = PersistentSettings.GetFloat(Settings.EffectVolKey, Settings.SfxVolume);
        GrowPool(INITIAL_POOL_SIZE);
        CreateOneShotPlayer();
        var music = new SceneObject("MusicAudioSources");
        music.Transform.SetParent(_soundRoot, false);
        state.MusicAudioSources = music.AddComponent<DoubleAudioSource>();
        // DoubleAudioSource also takes this volume as the target of its fades, so it has to be set
        // before the first track starts.
        state.MusicAudioSources.Volume = state.MasterVolume * state.MusicVolume;
        _lastTimeoutCheck = Time.GameTime;
    }

    /// <summary>
    /// The order matters: sounds are stopped first, ClipsInUse then reads what still plays, and
    /// only after that are the lists it depends on emptied. Loads still running are not cancelled;
    /// OnClipLoaded finds their pending entry gone and gives the clip straight back.
    /// </summary>
    public void Cleanup()
    {
        StopSoundEffect(SoundType.GENERIC, false);
        StopMusic();
        // The one-shot player plays without a clip of its own, which a stop of a play ignores: its source is
        // silenced directly, before the in-use check reads what still sounds.
        _oneShotPlayer?.audioSource.Stop();
        var stillPlaying = ClipsInUse();
        _oneShotsUntil.Clear();
        SoundPlayerTypesList.Clear();
        SoundEffectPlayers.Clear();
        _soundEffectLastPlayedTime.Clear();
        foreach (var wrap in _loadedClips.Values)
        {
            // Effects of other tags play on through the clean-up; their clips go back when they stop.
            if (stillPlaying.Contains(wrap.Peek))
            {
                _releaseWhenStopped.Add(wrap.Peek);
            }
            else
            {
                Clips.ReleaseAudioClip(wrap.Peek);
            }
        }

        _loadedClips.Clear();
        _pendingLoads.Clear();
        _missingClips.Clear();
    }

    public void PlaySoundEffect(string clipName, float volumeMultiplier = 1f, float pitchMultiplier = 1f, bool persist = false, SoundType soundType = SoundType.GENERIC)
    {
        // The name is checked first because the time check uses it as a dictionary key, and a null
        // key throws.
        if (!HasName(clipName) || !CheckAndUpdateSoundEffectLastPlayedTime(clipName))
        {
            return;
        }

        Load(EffectAddress(clipName), clip => PlaySoundEffect(clip, volumeMultiplier, pitchMultiplier, persist, soundType));
    }

    public void PlaySoundOneShot(string clipName, float volumeMultiplier = 1f, float pitchMultiplier = 1f)
    {
        if (!HasName(clipName) || !CheckAndUpdateSoundEffectLastPlayedTime(clipName))
        {
            return;
        }

        Load(EffectAddress(clipName), clip => PlaySoundOneShot(clip, volumeMultiplier, pitchMultiplier));
    }

    public void PlaySoundMusic(string clipName, bool persist)
    {
        if (HasName(clipName))
        {
            Load(MusicAddress(clipName), clip => PlaySoundMusic(clip, persist));
        }
    }

    /// <summary>
    /// With persist false, the DoubleAudioSource stops the music at the next change of active
    /// scene.
    /// </summary>
    public void PlaySoundMusic(AudioClip clip, bool persist) => Music?.CrossFade(clip, MusicFadeTime, persist, 0f);

    public void StopMusic() => Music?.Stop();

    public void PauseMusic() => Music?.Pause();

    public void UnPauseMusic() => Music?.UnPause();

    protected override void Update()
    {
        if (State.Initialized && Time.GameTime - _lastTimeoutCheck > TIMEOUT_CHECK_INTERVAL)
        {
            ClearTimeoutAudio();
            _lastTimeoutCheck = Time.GameTime;
        }
    }

    private SoundPlayer PlaySoundEffect(AudioClip clip, float volumeMultiplier, float pitchMultiplier, bool persist, SoundType soundType)
    {
        // The volumes are read after the checks: before the first initialisation they are not loaded yet, and
        // an effect that initialises the manager would otherwise play silently.
        SoundPlayPreChecks();
        var state = State;
        var volume = state.EffectsVolume * volumeMultiplier * state.MasterVolume;
        // The checks above leave at least one player in the pool, so Pop does not meet an empty
        // stack.
        var player = _soundPlayerPool!.Pop();
        player.InPool = false;
        player.SetPersist(persist);
        SoundEffectPlayers.Add(player);
        // Kept apart from the final volume so that UpdateEffects can work out the product again
        // when the setting changes.
        player.CallerVolume = volumeMultiplier;
        player.PlaySimple(clip, volume, pitchMultiplier, soundType, null);
        SoundPlayerTypesList.Add((soundType, player));
        return player;
    }

    private void PlaySoundOneShot(AudioClip clip, float volumeMultiplier, float pitchMultiplier)
    {
        if (_oneShotPlayer is null)
        {
            LogUtil.Instance.Error("Sound one-shot \"" + clip.Name + "\" asked for before the sound manager was initialised; it will not play.");
            return;
        }

        var state = State;
        _oneShotPlayer.PlayOneShot(clip, state.MasterVolume * (state.EffectsVolume * volumeMultiplier), pitchMultiplier);
        // Playing time is the length divided by the pitch, ignoring its sign: a 2 s clip lasts 4 s
        // at pitch 0.5 and 1 s at pitch -2. Below MinimumPitch the division is skipped and the end
        // is now.
        var until = Time.RealtimeSinceStartupAsDouble + (MathF.Abs(pitchMultiplier) < SoundPlayer.MinimumPitch ? 0 : MathF.Abs(clip.Length / pitchMultiplier));
        // Overlapping one-shots of a clip keep the later end: if one runs until 14 and a second
        // until 12, 14 stays.
        _oneShotsUntil[clip] = Math.Max(until, _oneShotsUntil.GetValueOrDefault(clip));
    }

    private void StopSoundEffect(SoundType soundType, bool isFadeOut)
    {
        // Walks a copy, because a player that finishes reports to OnPlaybackFinished, which
        // removes its entries from this list.
        foreach (var (type, player) in SoundPlayerTypesList.ToList())
        {
            if (type != soundType)
            {
                continue;
            }

            if (isFadeOut)
            {
                if (player.audioSource.IsPlaying)
                {
                    player.StopFade();
                }
            }
            else
            {
                player.StopImmediate();
            }
        }
    }

    private static bool HasName(string? clipName)
    {
        if (!string.IsNullOrEmpty(clipName))
        {
            return true;
        }

        LogUtil.Instance.Error("A sound was asked for without a clip name; nothing plays.");
        return false;
    }

    /// <summary>
    /// Only accepted requests are recorded, so refused ones do not extend the wait: after a play at
    /// 5.00 s, 5.06 is refused and 5.12 passes. The time is noted at the request, before the clip
    /// is known to exist.
    /// </summary>
    private bool CheckAndUpdateSoundEffectLastPlayedTime(string clipName)
    {
        var now = Time.GameTime;
        if (_soundEffectLastPlayedTime.TryGetValue(clipName, out var last) && now - last < _soundEffectMinPlayFreq)
        {
            return false;
        }

        _soundEffectLastPlayedTime[clipName] = now;
        return true;
    }

    /// <summary>
    /// The cached clip, or one load per address however many ask while it runs: the clip is cached once and
    /// given back once. An address with no clip is reported once and then not asked for again.
    /// </summary>
    private void Load(string address, Action<AudioClip> play)
    {
        if (_loadedClips.TryGetValue(address, out var wrap))
        {
            // Reading Clip rather than Peek marks the entry used, which carries it through the
            // next sweep.
            play(wrap.Clip);
            return;
        }

        if (_missingClips.Contains(address))
        {
            return;
        }

        if (_pendingLoads.TryGetValue(address, out var waiting))
        {
            waiting.Add(play);
            return;
        }

        var callbacks = new List<Action<AudioClip>> { play };
        // Registered before the load starts, since a source may call back at once, as
        // ResourceManagerSoundClips does when it has no manager. OnClipLoaded would otherwise take
        // that result for an abandoned load.
        _pendingLoads[address] = callbacks;
        Clips.LoadAudioClipAsync(address, clip => OnClipLoaded(address, callbacks, clip));
    }

    private void OnClipLoaded(string address, List<Action<AudioClip>> callbacks, AudioClip? clip)
    {
        // An entry for the address is not enough. After a Cleanup and a new request the address
        // has a different list, and the older load must neither serve nor remove it.
        if (!_pendingLoads.TryGetValue(address, out var current) || current != callbacks)
        {
            // Cleaned up while loading: nobody waits for it any more.
            if (clip is not null)
            {
                Clips.ReleaseAudioClip(clip);
            }

            return;
        }

        // Removed before the plays run, so that a play asking for this address again cannot add to
        // the list being walked below.
        _pendingLoads.Remove(address);
        if (clip is null)
        {
            _missingClips.Add(address);
            LogUtil.Instance.Error("Sound Not Found => " + address + " (it will not play; check the clip name and the content)");
            return;
        }

        _loadedClips[address] = new AudioClipWrap(address, clip);
        foreach (var play in callbacks)
        {
            play(clip);
        }
    }

    private void SoundPlayPreChecks()
    {
        // The flag belongs to the runtime and the pool to this instance, so each is checked on its
        // own. An empty pool grows by one: with 20 players busy, the 21st effect gets a new one.
        if (!State.Initialized)
        {
            Init();
        }

        if (_soundPlayerPool is null || _soundPlayerPool.Count == 0)
        {
            GrowPool(1);
        }
    }

    private void GrowPool(int num)
    {
        // Here num only sets the capacity; the loop below makes the players.
        _soundPlayerPool ??= CreatePool(num);
        for (var n = 1; n <= num; n++)
        {
            var player = CreateSoundPlayer(n);
            player.InPool = true;
            _soundPlayerPool.Push(player);
        }
    }

    private static Stack<SoundPlayer> CreatePool(int capacity) => new(Math.Max(capacity, INITIAL_POOL_SIZE));

    private SoundPlayer CreateSoundPlayer(int soundPlayerNameIndex)
    {
        var obj = new SceneObject(SOUNDPLAYER_GO_NAMEBASE + soundPlayerNameIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        obj.Transform.SetParent(_soundRoot, false);
        var player = new SoundPlayer(obj.AddComponent<AudioSource>());
        // This event brings the player back to the pool when its play ends.
        player.PlaybackComplete += OnPlaybackFinished;
        return player;
    }

    private void CreateOneShotPlayer()
    {
        var obj = new SceneObject("SoundPlayer_OneShotPlayer");
        obj.Transform.SetParent(_soundRoot, false);
        // Has no PlaybackComplete handler, so this player does not enter the pool.
        _oneShotPlayer = new SoundPlayer(obj.AddComponent<AudioSource>());
    }

    private void UpdateMusicVolume()
    {
        var state = State;
        if (state.MusicAudioSources is { } music)
        {
            music.Volume = state.MasterVolume * state.MusicVolume;
        }
    }

    /// <summary>The new effects volume applies once: to each play's own multiplier, not on top of the old setting.</summary>
    private void UpdateEffects()
    {
        var state = State;
        foreach (var player in state.SoundEffectPlayers)
        {
            // With master 0.8, effects 0.5 and a caller's 1.5 the result is 0.6; lowering effects
            // to 0.25 makes it 0.3.
            player.audioSource.Volume = player.CallerVolume * state.MasterVolume * state.EffectsVolume;
        }
    }

    private void UnloadAudio(AudioClipWrap wrap)
    {
        // A clip is given back only if its entry was still cached, which prevents a second release
        // through this path.
        if (!_loadedClips.Remove(wrap.ClipPath))
        {
            LogUtil.Instance.Error("Audio To Release Not Found =>" + wrap.ClipPath);
            return;
        }

        Clips.ReleaseAudioClip(wrap.Peek);
    }

    /// <summary>
    /// Drops clips that were neither marked used since the last sweep nor are in use now, then
    /// clears the marks for the next period. Counted from an Init at 0 s, a cached clip asked for
    /// at 70 s survives the sweep just after 120 s and, if idle, goes at the one after 180 s.
    /// </summary>
    private void ClearTimeoutAudio()
    {
        var music = Music?.CurrentClip;
        var inUse = ClipsInUse();
        foreach (var wrap in _loadedClips.Values)
        {
            if (!wrap.LastUsed && wrap.Peek != music && !inUse.Contains(wrap.Peek))
            {
                _toClearList.Add(wrap);
            }

            wrap.LastUsed = false;
        }

        // Unloading waits until the walk is over, because UnloadAudio removes entries from the
        // dictionary walked above.
        foreach (var wrap in _toClearList)
        {
            UnloadAudio(wrap);
        }

        _toClearList.Clear();
    }

    /// <summary>Clips some player is still sounding: effects in use, one-shots not yet over, both music tracks.</summary>
    private HashSet<AudioClip> ClipsInUse()
    {
        var clips = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var player in SoundEffectPlayers)
        {
            if (player.audioSource.Clip is { } clip && player.audioSource.IsPlaying)
            {
                clips.Add(clip);
            }
        }

        // Stopping the source cuts its one-shots short, so their end times count only while it
        // plays.
        if (_oneShotPlayer?.audioSource.IsPlaying == true)
        {
            var now = Time.RealtimeSinceStartupAsDouble;
            foreach (var (clip, until) in _oneShotsUntil)
            {
                if (until > now)
                {
                    clips.Add(clip);
                }
            }
        }

        // Music counts by its clip alone, so a paused track stays protected. Stopping, or reaching
        // the end of a fade-out, clears the source's clip.
        foreach (var source in new[] { Music?.source0, Music?.source1 })
        {
            if (source?.Clip is { } clip)
            {
                clips.Add(clip);
            }
        }

        return clips;
    }

    private void OnPlaybackFinished(SoundPlayer player)
    {
        // Read before the player returns to the pool, where its next play can bring another clip.
        var clip = player.PlayClip;
        SoundEffectPlayers.Remove(player);
        // Players still sounding at a clean-up left the in-use list but come back here when they end.
        if (_soundPlayerPool is not null && !player.InPool)
        {
            player.InPool = true;
            _soundPlayerPool.Push(player);
        }

        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = SoundPlayerTypesList.Count - 1; i >= 0; i--)
        {
            if (SoundPlayerTypesList[i].Player == player)
            {
                SoundPlayerTypesList.RemoveAt(i);
            }
        }
        // Only clips held over by Cleanup are released here; cached ones stay for the sweep. A
        // clip that a listed player, a one-shot or the music still uses is left on the list.
        if (clip is not null && _releaseWhenStopped.Contains(clip) && !ClipsInUse().Contains(clip))
        {
            _releaseWhenStopped.Remove(clip);
            Clips.ReleaseAudioClip(clip);
        }
    }
}
