using System.Text.Json;
using Embervale.Engine.Animation;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Timeline;

/// <summary>
/// What a track kind gets to build its track from a timeline document: the track's JSON object and place, its
/// name, field readers whose errors name the asset and place, and the asset resolver for addresses.
/// </summary>
public sealed class TimelineTrackReader
{
    internal TimelineTrackReader(JsonElement element, string place, string name, JsonFields fields, IAssetResolver? assets)
    {
        Element = element;
        Place = place;
        Name = name;
        Fields = fields;
        Assets = assets;
    }

    public JsonElement Element { get; }

    /// <summary>Where the track is in the document ("tracks[2]").</summary>
    public string Place { get; }

    public string Name { get; }

    public JsonFields Fields { get; }

    public IAssetResolver? Assets { get; }

    /// <summary>The asset at <paramref name="address"/> as <typeparamref name="T"/>, or null when there is no resolver or no such asset.</summary>
    public T? Resolve<T>(string address) where T : class => Assets?.Resolve(address, typeof(T)) as T;

    /// <summary>
    /// Reads the "clips" list into <paramref name="track"/>: start, duration, displayName, clipIn, timeScale, and the
    /// asset made by <paramref name="readAsset"/> from each clip object (null for none).
    /// </summary>
    public void ReadClips(TimelineTrack track, Func<JsonElement, string, object?>? readAsset = null)
    {
        foreach (var (item, at) in Fields.Array(Element, "clips", Place))
        {
            Fields.RequireObject(item, at);
            var start = Fields.Number(item, "start", at, 0f);
            var duration = Fields.Number(item, "duration", at);
            if (start < 0 || duration < 0)
            {
                throw Fields.Fail(at, "a clip needs a start and a duration of zero or more.");
            }

            var clip = track.AddClip(new TimelineClip(start, duration, readAsset?.Invoke(item, at), Fields.String(item, "displayName", at, string.Empty))
            {
                ClipIn = Fields.Number(item, "clipIn", at, 0f),
                TimeScale = Fields.Number(item, "timeScale", at, 1f),
            });
            if (clip.DisplayName.Length == 0)
            {
                clip.DisplayName = Fields.String(item, "name", at, string.Empty);
            }
        }
    }
}
