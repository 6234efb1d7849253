/*
 * Describes two animated rigs in code and passes the chosen one to RigModelWriter to become model
 * bytes. Make looks the name up through Rig, which calls Hero or Monster; each lists its bones and
 * asks Clips for animations tuned by a few numbers. Clips builds its tracks with Turn and Move and
 * refers to bones by name, so a bone renamed in one place must be renamed in the others too.
 */
using System.Numerics;

namespace Embervale.ContentBuilder;

/// <summary>
/// The animated models the builder makes itself: { "kind": "model", "model": "hero" } or "monster". Both share one
/// skeleton (Root, Hips, Spine, Head, two arms, two legs; the monster adds a tail) and the clips Idle, Run, Attack,
/// Victory, Hit and Die; they differ in build, colour and how they move.
/// </summary>
public static class GeneratedModels
{
    /// <summary>
    /// Make quotes these names in its error message, but the switch in Rig decides what is
    /// accepted, so a new model belongs in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["hero", "monster"];

    /// <summary>
    /// Rig gives null for an unknown name, and that becomes a build error ending in: use "hero" or
    /// "monster".
    /// </summary>
    public static byte[] Make(string model, string place) => RigModelWriter.Write(Rig(model)
        ?? throw new BuildException($"{place}.generate.model '{model}' is unknown; use {string.Join(" or ", Names.Select(n => $"\"{n}\""))}."));

    /// <summary>The description a model is written from (a new copy each call), or null for an unknown name.</summary>
    public static Rig? Rig(string model) => model switch
    {
        "hero" => Hero(),
        "monster" => Monster(),
        _ => null,
    };

    public static Rig Hero()
    {
        // The number after each name is the position in this list of the bone it hangs from, with
        // -1 for the root. Both arms name 2, the Spine, and both legs name 1, the Hips. Inserting
        // a bone anywhere but at the end shifts these numbers.
        RigBone[] bones =
        [
            new("Root", -1, Vector3.Zero, Vector3.Zero, Vector3.Zero),
            new("Hips", 0, new(0, 0.95f, 0), new(0.36f, 0.2f, 0.2f), Vector3.Zero),
            new("Spine", 1, new(0, 0.1f, 0), new(0.4f, 0.5f, 0.22f), new(0, 0.25f, 0)),
            new("Head", 2, new(0, 0.55f, 0), new(0.26f, 0.28f, 0.26f), new(0, 0.14f, 0)),
            new("ArmL", 2, new(-0.27f, 0.48f, 0), new(0.1f, 0.55f, 0.1f), new(0, -0.27f, 0)),
            new("ArmR", 2, new(0.27f, 0.48f, 0), new(0.1f, 0.55f, 0.1f), new(0, -0.27f, 0)),
            new("LegL", 1, new(-0.11f, -0.08f, 0), new(0.14f, 0.85f, 0.14f), new(0, -0.43f, 0)),
            new("LegR", 1, new(0.11f, -0.08f, 0), new(0.14f, 0.85f, 0.14f), new(0, -0.43f, 0)),
        ];
        // tail stays false because this list has no Tail bone for the extra tracks to name.
        return new Rig("Hero", bones, "#3a7bc8", Clips(swing: 35f, runPeriod: 0.8f, lean: 10f, bob: 0.05f, tail: false));
    }

    public static Rig Monster()
    {
        // The first eight bones keep the hero's order and parents, and Tail comes last so that it
        // disturbs none of their numbers.
        RigBone[] bones =
        [
            new("Root", -1, Vector3.Zero, Vector3.Zero, Vector3.Zero),
            new("Hips", 0, new(0, 0.7f, 0), new(0.6f, 0.3f, 0.4f), Vector3.Zero),
            new("Spine", 1, new(0, 0.12f, 0), new(0.75f, 0.55f, 0.5f), new(0, 0.27f, 0.05f)),
            new("Head", 2, new(0, 0.55f, 0.15f), new(0.4f, 0.32f, 0.45f), new(0, 0.1f, 0.12f)),
            new("ArmL", 2, new(-0.45f, 0.45f, 0), new(0.18f, 0.75f, 0.18f), new(0, -0.37f, 0)),
            new("ArmR", 2, new(0.45f, 0.45f, 0), new(0.18f, 0.75f, 0.18f), new(0, -0.37f, 0)),
            new("LegL", 1, new(-0.2f, -0.1f, 0), new(0.22f, 0.6f, 0.22f), new(0, -0.3f, 0)),
            new("LegR", 1, new(0.2f, -0.1f, 0), new(0.22f, 0.6f, 0.22f), new(0, -0.3f, 0)),
            new("Tail", 1, new(0, 0, -0.2f), new(0.12f, 0.12f, 0.6f), new(0, 0, -0.3f)),
        ];
        // Against the hero, the limbs swing less (25 against 35 degrees) over a longer stride (1.0
        // against 0.8 seconds), with twice the lean.
        return new Rig("Monster", bones, "#5c8a3a", Clips(swing: 25f, runPeriod: 1.0f, lean: 20f, bob: 0.08f, tail: true));
    }

    /// <summary>
    /// Keys are pairs of a time in seconds and a value: degrees for Turn, a distance along the axis
    /// for Move. swing and lean are therefore degrees and bob a distance. Each track's last key
    /// falls on the length given to its clip in the list returned below, so a change of timing must
    /// be made in both.
    /// </summary>
    private static List<RigClip> Clips(float swing, float runPeriod, float lean, float bob, bool tail)
    {
        // A quarter of the stride: a period of 0.8 puts the run keys at 0, 0.2, 0.4, 0.6 and 0.8
        // seconds.
        var q = runPeriod / 4f;
        // Each track ends on the value it starts with, so the clip can repeat without a jump.
        var idle = new List<RigTrack>
        {
            Turn("Spine", Vector3.UnitX, (0, 0), (1, 3), (2, 0)),
            Turn("Head", Vector3.UnitY, (0, 0), (0.5f, 6), (1.5f, -6), (2, 0)),
            Turn("ArmL", Vector3.UnitZ, (0, -4), (1, -7), (2, -4)),
            Turn("ArmR", Vector3.UnitZ, (0, 4), (1, 7), (2, 4)),
        };
        // Each arm swings against the leg on its own side. The hips rise twice per stride, at q
        // and 3q, when the legs are furthest apart. The Spine's two equal keys hold the lean
        // throughout.
        var run = new List<RigTrack>
        {
            Turn("LegL", Vector3.UnitX, (0, 0), (q, swing), (2 * q, 0), (3 * q, -swing), (4 * q, 0)),
            Turn("LegR", Vector3.UnitX, (0, 0), (q, -swing), (2 * q, 0), (3 * q, swing), (4 * q, 0)),
            Turn("ArmL", Vector3.UnitX, (0, 0), (q, -swing), (2 * q, 0), (3 * q, swing), (4 * q, 0)),
            Turn("ArmR", Vector3.UnitX, (0, 0), (q, swing), (2 * q, 0), (3 * q, -swing), (4 * q, 0)),
            Turn("Spine", Vector3.UnitX, (0, lean), (4 * q, lean)),
            Move("Hips", Vector3.UnitY, (0, 0), (q, bob), (2 * q, 0), (3 * q, bob), (4 * q, 0)),
        };
        // The arm draws back to -120 degrees in 0.2 seconds, then sweeps 160 degrees in the next
        // 0.15, and the Spine twists with it.
        var attack = new List<RigTrack>
        {
            Turn("ArmR", Vector3.UnitX, (0, 0), (0.2f, -120), (0.35f, 40), (0.6f, 0)),
            Turn("Spine", Vector3.UnitY, (0, 0), (0.2f, -20), (0.35f, 25), (0.6f, 0)),
        };
        // The repeated last key holds the arms up from 0.4 seconds to the end, while the hips make
        // one hop that lands at 0.6.
        var victory = new List<RigTrack>
        {
            Turn("ArmL", Vector3.UnitZ, (0, 0), (0.4f, -150), (1.5f, -150)),
            Turn("ArmR", Vector3.UnitZ, (0, 0), (0.4f, 150), (1.5f, 150)),
            Move("Hips", Vector3.UnitY, (0, 0), (0.3f, 0.25f), (0.6f, 0), (1.5f, 0)),
        };
        var hit = new List<RigTrack>
        {
            Turn("Spine", Vector3.UnitX, (0, 0), (0.1f, -20), (0.4f, 0)),
            Turn("Head", Vector3.UnitX, (0, 0), (0.1f, -15), (0.4f, 0)),
        };
        // Turning Root tips the whole skeleton over, since every other bone hangs from it. The
        // clip ends in the fallen pose instead of returning to zero.
        var die = new List<RigTrack>
        {
            Turn("Root", Vector3.UnitX, (0, 0), (0.8f, -90), (1.2f, -90)),
            Turn("ArmL", Vector3.UnitZ, (0, 0), (0.8f, -60), (1.2f, -60)),
            Turn("ArmR", Vector3.UnitZ, (0, 0), (0.8f, 60), (1.2f, 60)),
        };
        if (tail)
        {
            idle.Add(Turn("Tail", Vector3.UnitY, (0, -10), (1, 10), (2, -10)));
            run.Add(Turn("Tail", Vector3.UnitY, (0, 0), (q, 20), (2 * q, 0), (3 * q, -20), (4 * q, 0)));
            hit.Add(Turn("Tail", Vector3.UnitX, (0, 0), (0.1f, 30), (0.4f, 0)));
        }

        return
        [
            new("Idle", 2f, true, idle),
            new("Run", runPeriod, true, run),
            new("Attack", 0.6f, false, attack),
            new("Victory", 1.5f, false, victory),
            new("Hit", 0.4f, false, hit),
            new("Die", 1.2f, false, die),
        ];
    }

    /// <summary>
    /// Degrees go into the key as written; no conversion to radians happens here.
    /// </summary>
    private static RigTrack Turn(string bone, Vector3 axis, params (float Time, float Degrees)[] keys) =>
        new(bone, RigTrackKind.Turn, axis, keys.Select(k => new RigKey(k.Time, k.Degrees)).ToArray());

    private static RigTrack Move(string bone, Vector3 axis, params (float Time, float Offset)[] keys) =>
        new(bone, RigTrackKind.Move, axis, keys.Select(k => new RigKey(k.Time, k.Offset)).ToArray());
}
