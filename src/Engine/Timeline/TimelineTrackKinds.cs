/*
 * Maps the kind names a timeline document may use to the functions that build their tracks. The
 * constructor registers the four built-in readers, and later registrations go into the same table,
 * so a game can replace a built-in kind as well as add one. Find hands out the function for a
 * name; called with a TimelineTrackReader, it makes a track under the reader's name and fills it
 * from the JSON. A negative time ends the read with an exception, while an address that resolves
 * to nothing still yields a clip.
 */
using System.Text.Json;
using Embervale.Engine.Animation;
using Embervale.Engine.Audio;

namespace Embervale.Engine.Timeline;

/// <summary>
/// The track kinds a timeline document may name, each with the reader that builds its track. The built-in kinds
/// are activation, animation, signal and audio; a game registers its own (names match ignoring case).
/// </summary>
public sealed class TimelineTrackKinds
{
    private readonly Dictionary<string, Func<TimelineTrackReader, TimelineTrack>> _kinds = new(StringComparer.OrdinalIgnoreCase);

    public TimelineTrackKinds()
    {
        Register(ActivationTrack.KindName, ReadActivation);
        Register(AnimationTrack.KindName, ReadAnimation);
        Register(SignalTrack.KindName, ReadSignals);
        Register(AudioTrack.KindName, ReadAudio);
    }

    public IEnumerable<string> Names => _kinds.Keys;

    /// <summary>Adds or replaces the kind <paramref name="kind"/>.</summary>
    public void Register(string kind, Func<TimelineTrackReader, TimelineTrack> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(read);
        // The indexer overwrites where Add would throw on a name already present; that is what
        // lets a game replace a built-in reader.
        _kinds[kind] = read;
    }

    public bool Contains(string kind) => _kinds.ContainsKey(kind);

    /// <summary>
    /// Gives null for an unregistered name instead of throwing, so the caller must handle an
    /// unknown kind.
    /// </summary>
    internal Func<TimelineTrackReader, TimelineTrack>? Find(string kind) => _kinds.GetValueOrDefault(kind);

    private static TimelineTrack ReadActivation(TimelineTrackReader reader)
    {
        var track = new ActivationTrack(reader.Name);
        reader.ReadClips(track);
        return track;
    }

    private static TimelineTrack ReadAnimation(TimelineTrackReader reader)
    {
        var track = new AnimationTrack(reader.Name);
        reader.ReadClips(track, (item, at) => ReadAnimationAsset(reader, item, at));
        return track;
    }

    /// <summary>
    /// The "clip" field takes three forms: missing or null gives an empty asset, an object is
    /// parsed in place as the clip itself, and anything else is read as an address for the
    /// resolver.
    /// </summary>
    private static AnimationPlayableAsset ReadAnimationAsset(TimelineTrackReader reader, JsonElement item, string at)
    {
        if (!item.TryGetProperty("clip", out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return new AnimationPlayableAsset();
        }

        var place = JsonFields.Join(at, "clip");
        if (value.ValueKind == JsonValueKind.Object)
        {
            return new AnimationPlayableAsset(AnimationClipJson.Read(value, place, reader.Fields, reader.Fields.String(item, "displayName", at, "clip")));
        }

        var address = reader.Fields.String(item, "clip", at);
        var clip = reader.Resolve<AnimationClip>(address);
        // Without a resolver no clip can be found, so the error is logged only when a lookup was
        // really tried.
        if (clip is null && reader.Assets is not null)
        {
            EngineLog.Error($"{reader.Fields.Asset} at {place}: no animation clip at \"{address}\"; that clip poses nothing until one is set.");
        }

        // The address is kept even when nothing was found, so the asset still tells which clip it
        // wants.
        return new AnimationPlayableAsset(clip) { Address = address };
    }

    private static TimelineTrack ReadSignals(TimelineTrackReader reader)
    {
        var track = new SignalTrack(reader.Name);
        foreach (var (item, at) in reader.Fields.Array(reader.Element, "signals", reader.Place))
        {
            reader.Fields.RequireObject(item, at);
            var time = reader.Fields.Number(item, "time", at);
            // Zero is allowed: a signal may sit at the very start.
            if (time < 0)
            {
                throw reader.Fields.Fail(JsonFields.Join(at, "time"), "a signal cannot come before zero.");
            }

            track.AddSignal(time, reader.Fields.String(item, "method", at), reader.Fields.String(item, "argument", at, string.Empty), reader.Fields.Bool(item, "retroactive", at, false));
        }

        return track;
    }

    private static TimelineTrack ReadAudio(TimelineTrackReader reader)
    {
        var track = new AudioTrack(reader.Name);
        reader.ReadClips(track, (item, at) =>
        {
            var address = reader.Fields.String(item, "clip", at, string.Empty);
            // A missing or empty address skips the lookup and leaves both clip and address null.
            // One that fails to resolve keeps its text beside a null clip, and no error is logged
            // here.
            return new AudioPlayableAsset(address.Length == 0 ? null : reader.Resolve<AudioClip>(address), address.Length == 0 ? null : address)
            {
                Volume = reader.Fields.Number(item, "volume", at, 1f),
                Pitch = reader.Fields.Number(item, "pitch", at, 1f),
            };
        });
        return track;
    }
}
