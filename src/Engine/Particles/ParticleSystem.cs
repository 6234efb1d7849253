/*
 * Simulates one particle effect from its settings modules and hands the result to the draw list as
 * quads. The registry calls FrameAdvance and then Fill once per frame; FrameAdvance leads to Step,
 * which fixes the cap and pose, moves the living particles and then emits new ones along the
 * cycle. Emission goes from EmitOver through EmitSegment to EmitOne, which places a particle where
 * it would be at the end of the step. The public controls run through Walk, so one call can reach
 * child systems. Restart must run before a cycle, because it repairs the settings and resets the
 * random stream.
 */
using System.Numerics;
using Embervale.Engine.Templates;

namespace Embervale.Engine.Particles;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="MainModule.Duration"/> seconds (looping or once), emission by
/// rate and bursts from a shape, start values, colour by age and by speed, size by age, gravity, and local or world
/// space. The runtime's <see cref="ParticleRegistry"/> advances every enabled system once per frame before
/// rendering; <see cref="Simulate"/> advances by hand. Particles live in flat arrays, capped by
/// <see cref="MainModule.MaxParticles"/> and by the quality level's particle budget. Child systems (on descendant
/// objects) follow the controls called with <c>withChildren</c>. With <see cref="UseAutoRandomSeed"/> off, the same
/// <see cref="RandomSeed"/> gives the same particles every play, however the frames are cut.
/// </summary>
public sealed class ParticleSystem : Behaviour, ITemplateCallbacks
{
    /// <summary>The world's gravity, in units per second squared, that <see cref="MainModule.GravityModifier"/> scales.</summary>
    public const float Gravity = 9.81f;

    /// <summary>The longest step <see cref="Simulate"/> takes at once, as the fixed step of the frame loop.</summary>
    public const float SimulateStep = 0.02f;

    /// <summary>
    /// A floor for the code that may read Main.Duration before it has been repaired, such as the
    /// Time setter and Emit, where a zero would be divided by.
    /// </summary>
    private const float MinimumDuration = 0.01f;

    private readonly ParticleBuffer _buffer = new();
    private ParticleRegistry? _registry;
    /// <summary>
    /// Gives Emit a usable stream even if the system has never been started; Restart replaces it.
    /// </summary>
    private ParticleRandom _random = new(1);
    private ParticleState _state = ParticleState.Stopped;
    /// <summary>
    /// How many repetitions of each burst are used up in this cycle, by the same index as
    /// Emission.Bursts.
    /// </summary>
    private int[] _burstsDone = [];
    /// <summary>
    /// Kept apart from _state because a single cycle can be over while its last particles are still
    /// alive and the system still counts as playing.
    /// </summary>
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    /// <summary>
    /// The fraction of the next rate particle already earned, carried between steps so that low
    /// rates still emit: 10 per second at 0.02 s earns 0.2 per step, one particle every five steps.
    /// </summary>
    private float _rateCarry;
    /// <summary>
    /// One random factor for the rate curve, held for a whole cycle so the rate doesn't jitter from
    /// step to step.
    /// </summary>
    private float _cycleRandom = 0.5f;
    /// <summary>
    /// The emitter's pose and the particle cap as BeginStep found them. EmitOne relies on these, so
    /// BeginStep must come first.
    /// </summary>
    private Matrix4x4 _stepMatrix = Matrix4x4.Identity;
    private Quaternion _stepRotation = Quaternion.Identity;
    private int _stepCap;

    public MainModule Main = new();

    public EmissionModule Emission = new();

    public ShapeModule Shape = new();

    public ColorOverLifetimeModule ColorOverLifetime = new();

    public ColorBySpeedModule ColorBySpeed = new();

    public SizeOverLifetimeModule SizeOverLifetime = new();

    /// <summary>The seed of the particles' random picks when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed;

    /// <summary>Picks a new seed at every start, so copies of one effect differ.</summary>
    public bool UseAutoRandomSeed = true;

    /// <summary>
    /// The index in the registry's array, or -1 when not registered. The registry changes it when
    /// another system leaves and this one is moved into its slot.
    /// </summary>
    internal int RegistrySlot { get; set; } = -1;

    public bool IsPlaying => _state == ParticleState.Playing;

    public bool IsPaused => _state == ParticleState.Paused;

    public bool IsStopped => _state == ParticleState.Stopped;

    /// <summary>Whether new particles still come (false after Stop and after a single cycle ended).</summary>
    public bool IsEmitting => _state != ParticleState.Stopped && _emitting;

    public int ParticleCount => _buffer.Count;

    public float Duration => Main.Duration;

    public bool IsLoop => Main.Loop;

    /// <summary>Seconds into the current cycle (0 to the duration); setting it moves the cycle there.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value))
            {
                Warn($"refused the time {value}, which is not a finite number");
                return;
            }

            // Moves only the cycle position: live particles and any remaining start delay are left
            // as they are.
            _time = Math.Clamp(value, 0f, Math.Max(Main.Duration, MinimumDuration));
            _rateCarry = 0f;
            // Marks bursts before the new time as done, so a jump forward doesn't fire them all at
            // once and a jump back lets them fire again.
            CountBurstsBefore(_time);
        }
    }

    /// <summary>Starts (or resumes) emitting; a stopped system starts its cycle over.</summary>
    public void Play(bool withChildren = true) => Walk(this, withChildren, 0, static (s, _) => s.PlayOne());

    /// <summary>Freezes the particles where they are until Play.</summary>
    public void Pause(bool withChildren = true) => Walk(this, withChildren, 0, static (s, _) => s.PauseOne());

    /// <summary>Stops emitting; the live particles live out their lifetime unless told to vanish.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
        => Walk(this, withChildren, stopBehavior, static (s, b) => s.StopOne(b));

    /// <summary>Removes every live particle (the system keeps playing).</summary>
    public void Clear(bool withChildren = true) => Walk(this, withChildren, 0, static (s, _) => s._buffer.Count = 0);

    /// <summary>Whether this system (and its children) still emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        var alive = false;
        // Paused counts as alive even with no particles, and a stopped system counts until its
        // last particle dies.
        Walk(this, withChildren, 0, (s, _) => alive |= s._state != ParticleState.Stopped || s._buffer.Count > 0);
        return alive;
    }

    /// <summary>
    /// Advances by <paramref name="time"/> seconds at once (in steps of at most <see cref="SimulateStep"/>), from the
    /// start when <paramref name="restart"/>; the system is left paused, as a frozen picture of that moment, unless
    /// it had stopped and was not restarted.
    /// </summary>
    public void Simulate(float time, bool withChildren = true, bool restart = true)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            Warn($"refused to simulate {time} seconds, which is not a finite time of at least 0");
            return;
        }

        Walk(this, withChildren, (time, restart), static (s, a) => s.SimulateOne(a.time, a.restart));
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }

        // Refreshes the cap, capacity and pose that EmitOne uses. It also trims live particles if
        // the cap has fallen since the last step.
        BeginStep(ParticleRegistry.Budget(Runtime));
        var at = _time / Math.Max(Main.Duration, MinimumDuration);
        for (var i = 0; i < count; i++)
        {
            // Age 0 means born right now, so no gravity needs to be passed in.
            EmitOne(at, 0f);
        }
    }

    /// <summary>Copies the live particles as drawn now into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var b = _buffer;
        // A short span is no error; it gets the particles in the lowest slots. Slot order isn't
        // age order, because removal moves the last particle into the gap.
        var n = Math.Min(into.Length, b.Count);
        var local = Main.SimulationSpace == SimulationSpace.Local;
        var matrix = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = local ? Transform.Rotation : Quaternion.Identity;
        for (var i = 0; i < n; i++)
        {
            var position = local ? Vector3.Transform(b.Position[i], matrix) : b.Position[i];
            // Velocity is only rotated, so the object's scale changes where local particles are
            // but not the speed reported.
            var velocity = local ? Vector3.Transform(b.Velocity[i], rotation) : b.Velocity[i];
            // Recovers the angle from the stored cosine and sine, so it comes back between -180
            // and 180: a start rotation of 270 is returned as -90.
            var rotationDegrees = MathF.Atan2(b.RotationSin[i], b.RotationCos[i]) * 180f / MathF.PI;
            into[i] = new Particle(position, velocity, CurrentColor(i), CurrentSize(i), b.StartColor[i], b.StartSize[i], rotationDegrees,
                b.Age[i], b.Lifetime[i], b.Seed[i]);
        }

        return n;
    }

    public void OnAfterBuild() => Validate();

    protected override void OnEnable()
    {
        _registry = (Runtime ?? EngineRuntime.Require("A particle system")).GetOrAddSystem<ParticleRegistry>();
        _registry.Register(this);
        // A system already playing keeps its cycle when enabled again. Children are left out
        // because their own OnEnable follows their own PlayOnAwake.
        if (Main.PlayOnAwake && _state != ParticleState.Playing)
        {
            Play(withChildren: false);
        }
    }

    /// <summary>
    /// Leaves the registry's advance and drawing but keeps particles and state, so enabling it
    /// again carries on from there.
    /// </summary>
    protected override void OnDisable() => _registry?.Unregister(this);

    /// <summary>One frame of the registry: a paused system waits; a stopped one only lets its particles live out.</summary>
    internal void FrameAdvance(float deltaTime, float unscaledDeltaTime, int budget)
    {
        // A stopped system with live particles still goes on to Step, which ages them without
        // emitting.
        if (_state == ParticleState.Paused || (_state == ParticleState.Stopped && _buffer.Count == 0))
        {
            return;
        }

        Step((Main.UseUnscaledTime ? unscaledDeltaTime : deltaTime) * Main.SimulationSpeed, budget);
    }

    internal void Fill(ParticleDrawList list)
    {
        var b = _buffer;
        var count = b.Count;
        if (count == 0)
        {
            return;
        }

        var renderer = SceneObject.GetComponent<ParticleSystemRenderer>();
        var material = renderer is { Enabled: true } ? renderer.SharedMaterial : null;
        var tint = material?.Color ?? Color.White;
        // Reserve may replace the array, so the span has to be taken from what it returns. The
        // quads only count once AddBatch is called with the same start.
        var quads = list.Reserve(count, out var start).AsSpan(start, count);
        var local = Main.SimulationSpace == SimulationSpace.Local;
        var plain = !ColorOverLifetime.Enabled && !ColorBySpeed.Enabled && !SizeOverLifetime.Enabled;
        var positions = b.Position.AsSpan(0, count);
        var cos = b.RotationCos.AsSpan(0, count);
        var sin = b.RotationSin.AsSpan(0, count);
        // Valid only when nothing changes per particle after birth and no transform or tint
        // applies; a new per-particle effect has to be added to this condition or it will be
        // skipped here.
        if (plain && !local && tint == Color.White)
        {
            // The common case (world-space sparks with their start looks) is a straight copy.
            var colors = b.StartColor.AsSpan(0, count);
            var sizes = b.StartSize.AsSpan(0, count);
            for (var i = 0; i < quads.Length; i++)
            {
                quads[i] = new ParticleQuad(positions[i], sizes[i], cos[i], sin[i], colors[i]);
            }
        }
        else
        {
            var matrix = Transform.LocalToWorld;
            for (var i = 0; i < quads.Length; i++)
            {
                var center = local ? Vector3.Transform(positions[i], matrix) : positions[i];
                var color = plain ? b.StartColor[i] : CurrentColor(i);
                var size = plain ? b.StartSize[i] : CurrentSize(i);
                quads[i] = new ParticleQuad(center, size, cos[i], sin[i], color * tint);
            }
        }

        // Commits the reserved quads; without this call the next system would be given the same
        // start and overwrite them.
        list.AddBatch(start, count, renderer?.BlendMode ?? ParticleBlendMode.Alpha, material?.MainTexture, Name);
    }

    private void PlayOne()
    {
        if (_state == ParticleState.Playing)
        {
            return;
        }

        // Resuming from pause keeps the cycle, unless its only cycle had ended, in which case Play
        // starts over. Particles still alive from before are not removed.
        if (_state == ParticleState.Stopped || !_emitting)
        {
            Restart();
        }

        _state = ParticleState.Playing;
    }

    private void PauseOne()
    {
        // Pausing a stopped system does nothing, so its remaining particles go on living out.
        if (_state == ParticleState.Playing)
        {
            _state = ParticleState.Paused;
        }
    }

    private void StopOne(ParticleStopBehavior behavior)
    {
        _emitting = false;
        _state = ParticleState.Stopped;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            _buffer.Count = 0;
        }
    }

    private void SimulateOne(float time, bool restart)
    {
        // The state is settled before the loop because Step emits only when the system isn't
        // stopped. Without a restart, a stopped system stays stopped and just ages its particles.
        var wasStopped = _state == ParticleState.Stopped;
        if (restart)
        {
            _buffer.Count = 0;
            Restart();
            _state = ParticleState.Paused;
        }
        else if (!wasStopped)
        {
            _state = ParticleState.Paused;
        }

        var budget = ParticleRegistry.Budget(Runtime);
        var speed = Main.SimulationSpeed;
        var left = time;
        // Cuts 0.05 s into 0.02, 0.02 and 0.01. The small threshold ignores what rounding leaves
        // over, and a time of 0 runs no step. SimulationSpeed scales each piece afterwards, so at
        // speed 2 a full piece advances 0.04 s.
        while (left > 1e-7f)
        {
            var step = Math.Min(left, SimulateStep);
            Step(step * speed, budget);
            left -= step;
        }
    }

    private void Restart()
    {
        // Comes first because the lines below and the coming steps read settings that may have
        // been changed since the last check.
        Validate();
        _time = 0f;
        _rateCarry = 0f;
        _delayLeft = Main.StartDelay;
        _emitting = true;
        // The automatic seed is drawn from 1 upwards, so it is never 0. A RandomSeed of 0 is
        // accepted, as ParticleRandom swaps it for a fixed non-zero state.
        var seed = UseAutoRandomSeed ? (uint)System.Random.Shared.NextInt64(1, uint.MaxValue) : RandomSeed;
        _random = new ParticleRandom(seed);
        // The first draw of the stream. Adding or reordering draws changes what a fixed RandomSeed
        // produces.
        _cycleRandom = _random.NextFloat();
        CountBurstsBefore(0f);
    }

    private void BeginStep(int budget)
    {
        // The smaller limit wins: MaxParticles 1000 under a budget of 400 gives 400. A negative
        // value becomes 0.
        var cap = Math.Max(0, Math.Min(Main.MaxParticles, budget));
        _buffer.EnsureCapacity(cap);
        _buffer.Trim(cap);
        _stepCap = cap;
        _stepMatrix = Transform.LocalToWorld;
        _stepRotation = Transform.Rotation;
    }

    private void Step(float dt, int budget)
    {
        // Runs before the time check, so a lowered cap takes effect even in a step of no length.
        BeginStep(budget);
        // Written as a negation so that NaN is turned away too.
        if (!(dt > 0f))
        {
            return;
        }

        var gravity = new Vector3(0f, -Gravity * Main.GravityModifier, 0f);
        if (Main.SimulationSpace == SimulationSpace.Local)
        {
            // Local particles are stored relative to the emitter, so gravity is turned into its
            // frame to keep pulling down in the world when the emitter is tilted.
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(_stepRotation));
        }

        // Old particles move before new ones are born, because EmitOne already brings a newborn to
        // the end of the step; the other order would move it twice.
        Integrate(dt, gravity);
        if (_state != ParticleState.Stopped && _emitting)
        {
            EmitOver(dt, gravity);
        }

        // A finished single cycle becomes stopped only when its last particle is gone.
        if (_state != ParticleState.Stopped && !_emitting && _buffer.Count == 0)
        {
            _state = ParticleState.Stopped;
        }
    }

    private void Integrate(float dt, Vector3 gravity)
    {
        var b = _buffer;
        // Exact motion under constant gravity, so step length doesn't bend the path: with 9.81
        // downwards and 0.1 s, the extra fall is 0.04905 and the speed gained 0.981.
        var fall = gravity * (0.5f * dt * dt);
        var gain = gravity * dt;
        var count = b.Count;
        var age = b.Age.AsSpan(0, count);
        var lifetime = b.Lifetime.AsSpan(0, count);
        var position = b.Position.AsSpan(0, count);
        var velocity = b.Velocity.AsSpan(0, count);
        // Goes backwards so that the particle RemoveAt moves into slot i has already been aged;
        // going forwards would skip it.
        for (var i = count - 1; i >= 0; i--)
        {
            var a = age[i] + dt;
            if (a >= lifetime[i])
            {
                // The last particle (already moved this step) takes the dead one's slot.
                b.RemoveAt(i);
                continue;
            }

            age[i] = a;
            ref var v = ref velocity[i];
            // Uses the velocity from the start of the step, so the gain must be added afterwards.
            position[i] += v * dt + fall;
            v += gain;
        }
    }

    // The step's emission, cut where the cycle ends so each cycle's bursts and rate are placed in their own time.
    private void EmitOver(float dt, Vector3 gravity)
    {
        var used = 0f;
        if (_delayLeft > 0f)
        {
            // The delay uses up only its share of the step: with 0.01 s left and a step of 0.02,
            // emission covers the other 0.01.
            used = Math.Min(_delayLeft, dt);
            _delayLeft -= used;
        }

        var duration = Main.Duration;
        while (used < dt && _emitting)
        {
            var remaining = dt - used;
            var left = duration - _time;
            // With a duration of 5, a time of 4.99 and a step of 0.02, the first pass covers 4.99
            // to 5 and a looping system then covers 0 to 0.01 of the next cycle.
            var ends = remaining >= left;
            // The time left is negative if Duration was shortened below the current time; the
            // piece is then empty and the cycle ends at once.
            var span = ends ? Math.Max(left, 0f) : remaining;
            // The remaining step time is the age that a particle born at the start of this piece
            // reaches by the end of the step.
            EmitSegment(_time, _time + span, remaining, gravity);
            used += span;
            if (!ends)
            {
                _time += span;
            }
            else if (Main.Loop)
            {
                // _rateCarry is not reset here, so the rate flows evenly across the seam between
                // cycles.
                _time = 0f;
                _cycleRandom = _random.NextFloat();
                CountBurstsBefore(0f);
            }
            else
            {
                _time = duration;
                _emitting = false;
            }
        }
    }

    // Emissions of one piece of the cycle, from t0 to t1, in time order; a particle born at te has lived
    // ageAtStart - (te - t0) by the end of the frame.
    private void EmitSegment(float t0, float t1, float ageAtStart, Vector3 gravity)
    {
        var duration = Main.Duration;
        // The rate is read once, at the start of the piece, and held for its length; a negative
        // curve value counts as 0.
        var rate = Emission.Enabled ? Math.Max(0f, Emission.RateOverTime.Evaluate(t0 / duration, _cycleRandom)) : 0f;
        var cursor = t0;
        while (true)
        {
            // When the next whole particle falls due: at 10 per second with 0.4 already earned, it
            // comes 0.06 s after the cursor.
            var nextRate = rate > 0f ? cursor + (1f - _rateCarry) / rate : float.PositiveInfinity;
            var burst = -1;
            var burstTime = float.PositiveInfinity;
            if (Emission.Enabled)
            {
                burst = NextBurst(duration, out burstTime);
                // A burst that is already overdue fires at the start of the piece, so no particle
                // is given an age greater than the step allows.
                burstTime = Math.Max(burstTime, t0);
            }

            // A burst exactly at t1 is left for the next piece, and one that ties with a rate
            // particle goes first. FireBurst raises the count, so the loop moves on to the next
            // repetition.
            if (burst >= 0 && burstTime < t1 && burstTime <= nextRate)
            {
                FireBurst(burst, burstTime / duration, ageAtStart - (burstTime - t0), gravity);
                continue;
            }

            if (nextRate <= t1)
            {
                // With 0.02 s to live in the step and a birth 0.015 s into the piece, the particle
                // starts 0.005 s old.
                EmitOne(nextRate / duration, ageAtStart - (nextRate - t0), gravity);
                _rateCarry = 0f;
                cursor = nextRate;
                continue;
            }

            break;
        }

        // Keeps what was earned since the last rate particle: 0.05 s at 10 per second adds 0.5.
        _rateCarry += (t1 - cursor) * rate;
    }

    /// <summary>
    /// Finds the earliest repetition still to come in this cycle, or returns -1. Equal times go to
    /// the lower index.
    /// </summary>
    private int NextBurst(float duration, out float time)
    {
        var bursts = Emission.Bursts;
        // Keeps the indexes valid when Bursts is replaced by an array of another length; the
        // counts then begin again at 0.
        if (_burstsDone.Length != bursts.Length)
        {
            _burstsDone = new int[bursts.Length];
        }

        var found = -1;
        time = float.PositiveInfinity;
        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            var done = _burstsDone[i];
            // Cycles of 0 or less sets no limit, so the burst repeats until the cycle ends.
            if (b.Cycles > 0 && done >= b.Cycles)
            {
                continue;
            }

            // With Time 1, Interval 0.5 and two done, the next is at 2. The smallest interval
            // keeps this time moving; with none, an unlimited burst of interval 0 would never let
            // EmitSegment finish.
            var at = b.Time + done * Math.Max(b.Interval, 1e-4f);
            if (at < duration && at < time)
            {
                time = at;
                found = i;
            }
        }

        return found;
    }

    private void FireBurst(int index, float normalizedTime, float age, Vector3 gravity)
    {
        var burst = Emission.Bursts[index];
        // Counted before the chance is drawn, so a repetition that fails is used up and not tried
        // again.
        _burstsDone[index]++;
        if (burst.Probability < 1f && _random.NextFloat() >= burst.Probability)
        {
            return;
        }

        // Rounds halves to the even number, so 2.5 gives 2 particles. A negative result emits
        // none.
        var count = (int)MathF.Round(burst.Count.Evaluate(normalizedTime, _random.NextFloat()));
        for (var i = 0; i < count; i++)
        {
            EmitOne(normalizedTime, age, gravity);
        }
    }

    private void CountBurstsBefore(float time)
    {
        var bursts = Emission.Bursts;
        if (_burstsDone.Length != bursts.Length)
        {
            _burstsDone = new int[bursts.Length];
        }

        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            // Counts repetitions strictly before the time: with Time 1 and Interval 0.5, a time of
            // 2 gives 2 (those at 1 and 1.5), and the one at 2 can still fire.
            var passed = time <= b.Time ? 0 : (int)MathF.Ceiling((time - b.Time) / Math.Max(b.Interval, 1e-4f));
            _burstsDone[i] = b.Cycles > 0 ? Math.Min(passed, b.Cycles) : passed;
        }
    }

    private void EmitOne(float normalizedTime, float age) => EmitOne(normalizedTime, age, Vector3.Zero);

    private void EmitOne(float normalizedTime, float age, Vector3 gravity)
    {
        // Drawn before the cap is checked, so a particle refused for lack of room still uses its
        // seed and those after it keep theirs.
        var seed = _random.NextUInt();
        var b = _buffer;
        if (b.Count >= _stepCap)
        {
            return;
        }

        var main = Main;
        // Each random property hashes the seed with its own channel number. Sharing a channel
        // would tie two properties together, and renumbering would change the look of fixed seeds.
        var lifetime = main.StartLifetime.Evaluate(normalizedTime, ParticleRandom.Factor(seed, 0));
        // Turns away a NaN or non-positive lifetime, and a particle that would have died before
        // the step ended.
        if (!(lifetime > 0f) || age >= lifetime)
        {
            return;
        }

        ShapeSample(seed, out var position, out var direction);
        var velocity = direction * main.StartSpeed.Evaluate(normalizedTime, ParticleRandom.Factor(seed, 1));
        // World particles take on the emitter's pose at birth and then ignore its movement. Scale
        // affects the start position but not the speed.
        if (main.SimulationSpace == SimulationSpace.World)
        {
            position = Vector3.Transform(position, _stepMatrix);
            velocity = Vector3.Transform(velocity, _stepRotation);
        }

        // Rounding in the birth time can leave an age just below 0.
        age = Math.Max(age, 0f);
        // The same motion as Integrate, applied over the part of the step already lived, so the
        // result doesn't depend on where the step was cut.
        position += velocity * age + gravity * (0.5f * age * age);
        velocity += gravity * age;
        var radians = main.StartRotation.Evaluate(normalizedTime, ParticleRandom.Factor(seed, 2)) * MathF.PI / 180f;
        // The slot exists because Count is below _stepCap, which BeginStep made room for.
        var i = b.Count++;
        b.Position[i] = position;
        b.Velocity[i] = velocity;
        b.StartColor[i] = main.StartColor.Evaluate(normalizedTime, ParticleRandom.Factor(seed, 3));
        b.StartSize[i] = main.StartSize.Evaluate(normalizedTime, ParticleRandom.Factor(seed, 4));
        // Stored as cosine and sine so that Fill needs no trigonometry per frame.
        b.RotationCos[i] = MathF.Cos(radians);
        b.RotationSin[i] = MathF.Sin(radians);
        b.Age[i] = age;
        b.Lifetime[i] = lifetime;
        b.Seed[i] = seed;
    }

    /// <summary>
    /// Gives a start point and a unit direction in the emitter's own space; EmitOne moves both to
    /// world space if needed.
    /// </summary>
    private void ShapeSample(uint seed, out Vector3 position, out Vector3 direction)
    {
        var u = ParticleRandom.Factor(seed, 5);
        var v = ParticleRandom.Factor(seed, 6);
        var w = ParticleRandom.Factor(seed, 7);
        var shape = Shape;
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Sphere:
                direction = UnitSphere(u, v);
                // The cube root spreads points evenly through the volume, where a plain factor
                // would crowd the centre: w 0.125 gives half the radius.
                position = direction * (shape.Radius * (shape.EmitFromShell ? 1f : MathF.Cbrt(w)));
                return;
            case ParticleShapeType.Cone:
            {
                // The square root spreads points evenly over the disc: u 0.25 gives half the
                // radius.
                var radial = MathF.Sqrt(u);
                var angle = v * 2f * MathF.PI;
                var x = radial * MathF.Cos(angle);
                var y = radial * MathF.Sin(angle);
                // Held below 90 degrees, where the tangent has no finite value.
                var spread = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89.9f) * MathF.PI / 180f);
                position = new Vector3(x * shape.Radius, y * shape.Radius, 0f);
                // The lean grows with distance from the axis: a particle at the centre flies
                // straight along +z and one at the rim leans by the full angle.
                direction = Vector3.Normalize(new Vector3(x * spread, y * spread, 1f));
                return;
            }
            case ParticleShapeType.Box:
                position = new Vector3((u - 0.5f) * shape.BoxSize.X, (v - 0.5f) * shape.BoxSize.Y, (w - 0.5f) * shape.BoxSize.Z);
                direction = Vector3.UnitZ;
                return;
            default:
                position = Vector3.Zero;
                direction = UnitSphere(u, v);
                return;
        }
    }

    private static Vector3 UnitSphere(float u, float v)
    {
        // Equal steps in height cover equal areas of a sphere, so an even z and an even turn give
        // directions without crowding at the poles.
        var z = 2f * u - 1f;
        // Rounding could make the difference slightly negative, and the square root would then be
        // NaN.
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var phi = v * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Color CurrentColor(int i)
    {
        var b = _buffer;
        var color = b.StartColor[i];
        var seed = b.Seed[i];
        if (ColorOverLifetime.Enabled)
        {
            // A live particle's age is below its lifetime, so this stays from 0 up to 1. The
            // result multiplies the start colour and doesn't replace it.
            color *= ColorOverLifetime.Color.Evaluate(b.Age[i] / b.Lifetime[i], ParticleRandom.Factor(seed, 8));
        }

        if (ColorBySpeed.Enabled)
        {
            var range = ColorBySpeed.Range;
            var span = range.Y - range.X;
            // A range of no width uses the start of the gradient. A reversed range works too: from
            // 10 to 0, a speed of 8 gives 0.2.
            var at = span != 0f ? Math.Clamp((b.Velocity[i].Length() - range.X) / span, 0f, 1f) : 0f;
            color *= ColorBySpeed.Color.Evaluate(at, ParticleRandom.Factor(seed, 9));
        }

        return color;
    }

    private float CurrentSize(int i)
    {
        var b = _buffer;
        var size = b.StartSize[i];
        return SizeOverLifetime.Enabled ? size * SizeOverLifetime.Size.Evaluate(b.Age[i] / b.Lifetime[i], ParticleRandom.Factor(b.Seed[i], 10)) : size;
    }

    private void Validate() => ParticleSettingsCheck.Repair(this);

    internal void Warn(string what) => EngineLog.Warning($"Particle system \"{Name}\" {what}.");

    /// <summary>
    /// Applies an operation to the root and then, if asked, to its descendants. Passing the state
    /// as an argument lets most callers use static lambdas, which capture nothing.
    /// </summary>
    private static void Walk<TState>(ParticleSystem root, bool withChildren, TState state, Action<ParticleSystem, TState> op)
    {
        op(root, state);
        if (withChildren && root.SceneObject is { } obj)
        {
            WalkChildren(obj.Transform, state, op);
        }
    }

    private static void WalkChildren<TState>(Transform parent, TState state, Action<ParticleSystem, TState> op)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } system)
            {
                op(system, state);
            }

            // Goes deeper whether or not this child has a system, so systems below plain grouping
            // objects are reached too.
            WalkChildren(child, state, op);
        }
    }
}
