using System.Numerics;

namespace Embervale.ContentBuilder;

/// <summary>
/// One animated channel of a generated clip. A turn rotates the bone about <see cref="Axis"/> by the keys' angles in
/// degrees (so the rotation between two keys turns by the straight-line angle between them); a move sets the bone's
/// position to its rest offset plus <see cref="Axis"/> times the key value. Keys are linear.
/// </summary>
public sealed record RigTrack(string Bone, RigTrackKind Kind, Vector3 Axis, IReadOnlyList<RigKey> Keys);
