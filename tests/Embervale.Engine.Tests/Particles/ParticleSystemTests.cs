/*
 * Tests the particle system from emission and motion to the quads recorded for drawing. Make
 * builds a system with a fixed seed and restarts it, the test then advances time through host
 * frames or Simulate, and Particles returns a snapshot sorted by seed. Expected counts follow from
 * rate and time, and most of the times chosen end between two births or bursts so that rounding
 * cannot tip the result. Later tests look at the ParticleRegistry, which updates the systems and
 * fills the draw list, including its allocations and its handling of systems that leave.
 */
using System.Numerics;
using Embervale.Engine.Graphics;
using Embervale.Engine.Particles;

namespace Embervale.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public ParticleSystemTests()
    {
        // The high level's budget (1,000) keeps the cap out of the way unless a test is about it.
        QualitySettings.SetLevel(1, true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Steps frames of 50 ms for <paramref name="seconds"/> (a whole number of frames, counted exactly).</summary>
    private void Frames(float seconds) => _host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);

    /// <summary>A system configured by <paramref name="configure"/>, started over so its own seed applies.</summary>
    private static ParticleSystem Make(Action<ParticleSystem> configure, string name = "fx", Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            // The local pose is kept, so a new child sits exactly at its parent's origin.
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        var ps = obj.AddComponent<ParticleSystem>();
        // The automatic seed has to be off for the fixed one to apply. Seed and shape are set
        // before configure runs, so a test can replace either of them.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 1234;
        ps.Shape.ShapeType = ParticleShapeType.Point;
        configure(ps);
        // Settings made by configure come after the component was added, so the system is cleared
        // and started again to run from time 0 with the final seed and settings.
        ps.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
        ps.Play(false);
        return ps;
    }

    private static Particle[] Particles(ParticleSystem ps)
    {
        // The buffer is sized to the live count and then sorted by each particle's seed. That
        // gives a stable order, so two snapshots or two systems can be compared position by
        // position.
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer.OrderBy(p => p.RandomSeed).ToArray();
    }

    /// <summary>
    /// At 10 per second a particle is born every 0.1 s. Five frames are 0.25 s, so two exist and
    /// the older one, born at 0.1 s, is 0.15 s old. At 1.55 s and 3.05 s births and deaths balance:
    /// with a lifetime of 1 s, ten remain and the oldest is 0.95 s old.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 0.15f)]
    [InlineData(11, 5, 0.45f)]
    [InlineData(31, 10, 0.95f)]
    [InlineData(61, 10, 0.95f)]
    public void RateEmissionGivesTheCountsAgesAndColoursOfItsClock(int frames, int expectedCount, float oldestAge)
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 10f;
            p.Main.StartLifetime = 1f;
            p.Main.StartSpeed = 1f;
            p.Main.StartColor = new Color(1, 1, 1, 1);
            p.ColorOverLifetime.Enabled = true;
            p.ColorOverLifetime.Color = MinMaxGradient.Over(Gradient.Between(Color.White, new Color(1, 0, 0, 0)));
        });

        _host.StepFrames(frames, 0.05f);

        var particles = Particles(ps);
        Assert.Equal(expectedCount, particles.Length);
        var oldest = particles.MaxBy(p => p.Age);
        Assert.Equal(oldestAge, oldest.Age, 3);
        Assert.Equal(1f, oldest.Lifetime, 5);
        // The gradient runs from white to red with zero alpha over the lifetime of 1 s, so green
        // and alpha both equal one minus the age.
        Assert.Equal(1f - oldestAge, oldest.Color.G, 3);
        Assert.Equal(1f - oldestAge, oldest.Color.A, 3);
        // Speed 1 along a direction from the point: distance from the emitter equals the age.
        Assert.Equal(oldestAge, oldest.Position.Length(), 3);
    }

    [Theory]
    [InlineData(1234u, 1234u, true)]
    [InlineData(1234u, 99u, false)]
    public void TheSameSeedGivesTheSameParticles(uint seedA, uint seedB, bool same)
    {
        Action<ParticleSystem> setup = p =>
        {
            p.Emission.RateOverTime = 30f;
            p.Main.StartLifetime = MinMaxCurve.Between(0.5f, 2f);
            p.Main.StartSpeed = MinMaxCurve.Between(1f, 3f);
            p.Main.StartColor = MinMaxGradient.Between(Color.Red, Color.Blue);
        };
        // The seed is set inside configure, where it replaces the default from Make and takes
        // effect in the restart that follows.
        var a = Make(p => { setup(p); p.RandomSeed = seedA; }, "a");
        var b = Make(p => { setup(p); p.RandomSeed = seedB; }, "b");

        _host.StepFrames(40, 0.025f);

        var pa = Particles(a);
        var pb = Particles(b);
        // Only position, lifetime and start colour are compared, since these derive from the
        // random picks. Both arrays are already sorted by seed, so equal systems line up.
        Assert.Equal(same, pa.Select(p => (p.Position, p.Lifetime, p.StartColor)).SequenceEqual(pb.Select(p => (p.Position, p.Lifetime, p.StartColor))));
        Assert.All(pa, p => Assert.InRange(p.Lifetime, 0.5f, 2f));
    }

    /// <summary>
    /// The live count is the smaller of the level's budget (200 at level 0, 1,000 at level 1) and
    /// the system's own maximum. For example, level 0 with a maximum of 1,000 gives 200, and level
    /// 1 with a maximum of 50 gives 50.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 200)]
    [InlineData(1, 5000, 1000)]
    [InlineData(1, 50, 50)]
    [InlineData(0, 50, 50)]
    public void LiveParticlesAreCappedByTheQualityLevelAndTheSystem(int level, int maxParticles, int expected)
    {
        QualitySettings.SetLevel(level, true);
        var ps = Make(p =>
        {
            // 5,000 per second for 1.5 s asks for 7,500 particles, and none dies within its 10 s
            // lifetime, so the cap alone decides the count.
            p.Emission.RateOverTime = 5000f;
            p.Main.StartLifetime = 10f;
            p.Main.MaxParticles = maxParticles;
        });

        _host.StepFrames(30, 0.05f);

        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(level == 0 ? 200 : 1000, _host.Runtime.GetSystem<ParticleRegistry>()!.ParticleBudget);
    }

    [Fact]
    public void LoweringTheQualityLevelDropsParticlesAboveTheNewBudget()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 2000f;
            p.Main.StartLifetime = 10f;
        });
        // 2,000 per second for 0.5 s is just enough to fill the budget of 1,000.
        _host.StepFrames(10, 0.05f);
        Assert.Equal(1000, ps.ParticleCount);

        QualitySettings.SetLevel(0, true);
        // The surplus particles are checked after a frame has run under the new level.
        _host.Step(0.05f);

        Assert.Equal(200, ps.ParticleCount);
    }

    [Fact]
    public void SimulatingTwoSecondsAtOnceEqualsAHundredFramesOfTwentyMilliseconds()
    {
        Action<ParticleSystem> setup = p =>
        {
            // The settings mix steady emission, a repeated burst at 0.3 and 0.45 s, random ranges,
            // gravity and a size curve, so a dependence on step length in any of them would show
            // up.
            p.Main.Duration = 0.7f;
            p.Emission.RateOverTime = 25f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0.3f, Count = MinMaxCurve.Between(3, 8), Cycles = 2, Interval = 0.15f }];
            p.Main.StartLifetime = MinMaxCurve.Between(0.4f, 1.6f);
            p.Main.StartSpeed = MinMaxCurve.Between(1f, 4f);
            p.Main.StartSize = MinMaxCurve.Between(0.2f, 0.5f);
            p.Main.GravityModifier = 0.5f;
            p.Shape.ShapeType = ParticleShapeType.Cone;
            p.SizeOverLifetime.Enabled = true;
            p.SizeOverLifetime.Size = MinMaxCurve.Over(Curve.Linear(0, 1, 1, 0));
        };
        var atOnce = Make(setup, "at once");
        var framed = Make(setup, "framed");
        // Simulate leaves the system paused at 2 s. The hundred host frames that follow therefore
        // advance only the framed system, and both end at the same moment.
        atOnce.Simulate(2f);

        _host.StepFrames(100, 0.02f);

        Assert.True(atOnce.IsPaused);
        var a = Particles(atOnce);
        var b = Particles(framed);
        Assert.True(a.Length > 10);
        // Rounding may decide differently for a particle born or dying within a hair of the last moment; no other may differ.
        var onlyOne = a.ExceptBy(b.Select(p => p.RandomSeed), p => p.RandomSeed).Concat(b.ExceptBy(a.Select(p => p.RandomSeed), p => p.RandomSeed)).ToArray();
        Assert.True(onlyOne.Length <= 2, $"{onlyOne.Length} particles differ");
        Assert.All(onlyOne, p => Assert.True(p.Age < 1e-3f || p.RemainingLifetime < 1e-3f, $"age {p.Age} of {p.Lifetime}"));
        // Particles are matched by seed and not by index, because a single extra birth or death in
        // one system would shift all the pairs after it.
        var paired = a.Join(b, p => p.RandomSeed, p => p.RandomSeed, (x, y) => (x, y)).ToArray();
        Assert.True(paired.Length >= a.Length - 2);
        foreach (var (x, y) in paired)
        {
            // Positions may differ by up to a thousandth of a unit, which leaves room for rounding
            // that builds up over a hundred small steps.
            Assert.True(Vector3.Distance(x.Position, y.Position) < 1e-3f, $"{x.Position} vs {y.Position}");
            Assert.Equal(x.Age, y.Age, 3);
            Assert.Equal(x.Size, y.Size, 3);
            Assert.Equal(x.Lifetime, y.Lifetime, 5);
        }
    }

    [Fact]
    public void ParticlesAreStepSizeIndependentUnderGravity()
    {
        Action<ParticleSystem> setup = p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 10 }];
            p.Main.StartLifetime = 5f;
            p.Main.GravityModifier = 1f;
        };
        var fine = Make(setup, "fine");
        var coarse = Make(setup, "coarse");

        fine.Simulate(1f);
        // The system is held through a zero-length frame and then takes the whole second in one
        // step. The other one is already paused by its Simulate call, so this step does not move
        // it.
        coarse.Pause();
        _host.Step(0f);
        coarse.Play();
        _host.Step(1f);

        var a = Particles(fine);
        var b = Particles(coarse);
        Assert.Equal(10, a.Length);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.True(Vector3.Distance(a[i].Position, b[i].Position) < 1e-3f);
            // Half of g t² below a straight flight: the fall is exact whatever the step.
            Assert.Equal(a[i].Velocity.Y, b[i].Velocity.Y, 3);
        }
    }

    /// <summary>
    /// Three cycles of 20 fire at 0.5, 0.6 and 0.7 s, and the tested times lie between them: 0.55 s
    /// gives 20, 0.65 s gives 40, and from 0.85 s the total stays at 60. With a probability of 0 no
    /// cycle emits anything.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 1f, 0)]
    [InlineData(0.55f, 1f, 20)]
    [InlineData(0.65f, 1f, 40)]
    [InlineData(0.85f, 1f, 60)]
    [InlineData(1.5f, 1f, 60)]
    [InlineData(1.5f, 0f, 0)]
    public void BurstsRepeatTheirCyclesAtTheirInterval(float seconds, float probability, int expected)
    {
        var ps = Make(p =>
        {
            // A 2 s duration without looping keeps the burst from starting over, and the 10 s
            // lifetime keeps every particle alive, so the count equals the number emitted.
            p.Main.Duration = 2f;
            p.Main.Loop = false;
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0.5f, Count = 20, Cycles = 3, Interval = 0.1f, Probability = probability }];
        });

        Frames(seconds);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void ASingleCycleStopsEmittingAndTheSystemStopsWhenItsParticlesDie()
    {
        var ps = Make(p =>
        {
            p.Main.Duration = 1f;
            p.Main.Loop = false;
            p.Main.StartLifetime = 0.5f;
            p.Emission.RateOverTime = 20f;
        });

        Frames(1.2f);
        // Emission ended at 1 s, but particles born shortly before that live until about 1.5 s. At
        // 1.2 s the system is therefore alive without emitting, and its time rests at the
        // duration.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        Assert.Equal(1f, ps.Time);

        // This brings the total to 1.7 s, past the last possible death, and the system changes to
        // stopped without a Stop call.
        Frames(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void StartDelayHoldsTheFirstEmission()
    {
        var ps = Make(p =>
        {
            p.Main.StartDelay = 0.5f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 7 }];
        });

        // The burst is set for time 0 of the cycle, which begins only after the 0.5 s delay.
        // Nothing exists at 0.45 s, and all seven particles do at 0.55 s.
        Frames(0.45f);
        Assert.Equal(0, ps.ParticleCount);
        Frames(0.1f);
        Assert.Equal(7, ps.ParticleCount);
    }

    /// <summary>
    /// Positions are read back in world coordinates, so a local particle shows its parent's move of
    /// 5 while a world particle remains at 0.
    /// </summary>
    [Theory]
    [InlineData(SimulationSpace.Local, 5f)]
    [InlineData(SimulationSpace.World, 0f)]
    public void LocalParticlesFollowAMovingParentAndWorldParticlesStayBehind(SimulationSpace space, float expectedX)
    {
        var parent = new SceneObject("parent").Transform;
        var ps = Make(p =>
        {
            p.Main.SimulationSpace = space;
            p.Main.StartSpeed = 0f;
            p.Main.StartLifetime = 10f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 3 }];
        }, parent: parent);
        // The particles have to be born while the parent is still at the origin; a move before
        // this frame would place both kinds at 5. Their speed is zero, so only the parent can
        // change their position.
        _host.Step(0.05f);

        parent.Position = new Vector3(5, 0, 0);
        _host.Step(0.05f);

        Assert.All(Particles(ps), p => Assert.Equal(expectedX, p.Position.X, 4));
    }

    [Fact]
    public void ControlsWithChildrenReachTheChildSystemsAndWithoutLeaveThemAlone()
    {
        Action<ParticleSystem> setup = p =>
        {
            p.Emission.RateOverTime = 10f;
            p.Main.StartLifetime = 10f;
        };
        var root = Make(setup, "root");
        var child = Make(setup, "child", root.Transform);
        var grandchild = Make(setup, "grandchild", child.Transform);

        // The child's system was started on its own by Make and must go on playing while only the
        // root is paused.
        root.Pause(withChildren: false);
        Assert.True(root.IsPaused);
        Assert.True(child.IsPlaying);

        root.Stop(withChildren: true);
        Assert.True(root.IsStopped && child.IsStopped && grandchild.IsStopped);

        // Simulate starts from zero by default, even for stopped systems. 1.05 s at 10 per second
        // gives ten particles in each of the three, with half an interval to spare.
        root.Simulate(1.05f, withChildren: true);
        Assert.Equal(10, root.ParticleCount);
        Assert.Equal(10, child.ParticleCount);
        Assert.Equal(10, grandchild.ParticleCount);

        root.Clear(withChildren: true);
        Assert.Equal(0, root.ParticleCount + child.ParticleCount + grandchild.ParticleCount);

        // Only the child runs again, for five particles in 0.55 s. The grandchild stays empty
        // because the call does not pass further down.
        child.Simulate(0.55f, withChildren: false);
        Assert.Equal(5, child.ParticleCount);
        Assert.Equal(0, grandchild.ParticleCount);
        // The root has no particles of its own here, while its child holds five.
        Assert.True(root.IsAlive(withChildren: true));
        Assert.False(grandchild.IsAlive(withChildren: true) && grandchild.ParticleCount > 0);
    }

    [Fact]
    public void SimulatingWithoutRestartContinuesAndSettingTheTimeMovesTheCycle()
    {
        var ps = Make(p =>
        {
            p.Main.Duration = 2f;
            p.Emission.RateOverTime = 10f;
            p.Main.StartLifetime = 10f;
        });
        ps.Simulate(0.55f);
        // Without a restart the second call adds to the first: 0.55 + 0.5 = 1.05 s, which gives
        // ten births in total. A restart would have left only five.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(1.05f, ps.Time, 4);

        ps.Time = 0f;
        ps.Clear();
        Assert.Equal(0f, ps.Time);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PausedSystemsHoldStillAndPlayResumes()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 10f;
            p.Main.StartLifetime = 10f;
        });
        Frames(0.55f);
        ps.Pause();
        var before = Particles(ps);
        Frames(1f);
        // The whole particle values are compared, so a change in any of their fields during the
        // paused second would be noticed.
        Assert.Equal(before, Particles(ps));

        ps.Play();
        Frames(0.5f);
        // Emission resumes at 0.55 s and reaches 1.05 s, giving ten. Had the paused second
        // counted, the clock would be at 2.05 s and there would be twice as many.
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void UnscaledSystemsKeepMovingWhileTheGameIsPaused()
    {
        var scaled = Make(p => p.Emission.RateOverTime = 10f, "scaled");
        var unscaled = Make(p =>
        {
            p.Emission.RateOverTime = 10f;
            p.Main.UseUnscaledTime = true;
        }, "unscaled");
        // Scaled time now stands still while the host goes on stepping, so only the system on
        // unscaled time sees 0.55 s pass and emits five.
        _host.Runtime.Time.TimeScale = 0f;

        Frames(0.55f);

        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(5, unscaled.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    public void ShapesPlaceAndAimTheParticlesInsideThem(ParticleShapeType shape)
    {
        // The first system has zero speed and a sized shape, so its positions show only where
        // particles are placed. The second shrinks the shape to a point and gives speed 1, so its
        // velocities show only how they are aimed.
        var ps = Make(p =>
        {
            p.Shape.ShapeType = shape;
            p.Shape.Radius = 2f;
            p.Shape.Angle = 30f;
            p.Shape.BoxSize = new Vector3(2, 4, 6);
            p.Main.StartSpeed = 0f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 200 }];
        });
        var flying = Make(p =>
        {
            p.Shape.ShapeType = shape;
            p.Shape.Radius = 0f;
            p.Shape.Angle = 30f;
            p.Shape.BoxSize = Vector3.Zero;
            p.Main.StartSpeed = 1f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 200 }];
        });
        _host.Step(0.01f);

        var placed = Particles(ps);
        Assert.Equal(200, placed.Length);
        foreach (var p in placed)
        {
            var q = p.Position;
            switch (shape)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, q);
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(q.Length() <= 2f + 1e-4f);
                    break;
                case ParticleShapeType.Cone:
                    // A cone places particles on its base, a flat disc of radius 2 at z = 0, and
                    // not throughout its volume.
                    Assert.True(Math.Abs(q.Z) < 1e-5f && new Vector2(q.X, q.Y).Length() <= 2f + 1e-4f);
                    break;
                case ParticleShapeType.Box:
                    // BoxSize holds full edge lengths centred on the emitter, so (2, 4, 6) allows
                    // 1, 2 and 3 to either side.
                    Assert.True(Math.Abs(q.X) <= 1f && Math.Abs(q.Y) <= 2f && Math.Abs(q.Z) <= 3f);
                    break;
            }
        }

        var directions = Particles(flying).Select(p => Vector3.Normalize(p.Velocity)).ToArray();
        // A unit direction within 30 degrees of +Z has a z of at least cos 30, about 0.866. The
        // small subtraction allows for rounding.
        var coneCos = MathF.Cos(30f * MathF.PI / 180f) - 1e-4f;
        switch (shape)
        {
            case ParticleShapeType.Cone:
                Assert.All(directions, d => Assert.True(d.Z >= coneCos));
                break;
            case ParticleShapeType.Box:
                Assert.All(directions, d => Assert.Equal(1f, d.Z, 4));
                break;
            default:
                // Every way: some particles go each way along every axis.
                Assert.Contains(directions, d => d.Z < -0.5f);
                Assert.Contains(directions, d => d.Z > 0.5f);
                break;
        }
    }

    [Fact]
    public void ColourBySpeedAndStartValuesFromGradientsUseTheParticlesOwnPick()
    {
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 50 }];
            p.Main.StartSpeed = MinMaxCurve.Between(0f, 10f);
            p.Main.StartColor = MinMaxGradient.BetweenGradients(Gradient.Constant(Color.Red), Gradient.Constant(Color.Blue));
            p.ColorBySpeed.Enabled = true;
            p.ColorBySpeed.Range = new Vector2(0f, 10f);
            p.ColorBySpeed.Color = MinMaxGradient.Over(Gradient.Between(new Color(1, 1, 1, 0), new Color(1, 1, 1, 1)));
        });
        _host.Step(0.01f);

        foreach (var p in Particles(ps))
        {
            // Red plus blue is 1 for either gradient and for any blend of the two, so the check
            // holds whatever the particle picked.
            Assert.Equal(1f, p.StartColor.R + p.StartColor.B, 4);
            // The speed range 0 to 10 maps onto alpha 0 to 1, so a particle at speed 5 has an
            // alpha of 0.5.
            Assert.Equal(p.Velocity.Length() / 10f, p.Color.A, 3);
        }
    }

    [Fact]
    public void TheHeadlessFrameRecordsOneQuadPerParticleWithTheRenderersBlendAndTint()
    {
        var backend = new HeadlessBackend(320, 240);
        FrameRenderer.Install(_host.Runtime, backend);
        new SceneObject("cam").AddComponent<Camera>();
        var ps = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 12 }];
            p.Main.StartColor = new Color(1, 1, 1, 0.5f);
        }, "sparks");
        var renderer = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        renderer.BlendMode = ParticleBlendMode.Additive;
        renderer.SharedMaterial = new Material { Color = new Color(1, 0.5f, 0.25f) };
        // This system gets no ParticleSystemRenderer. It is drawn all the same, with alpha
        // blending, which is why the scene holds 12 + 3 = 15 quads.
        var plain = Make(p =>
        {
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 3 }];
        }, "smoke");

        _host.Step(0.05f);

        var particles = Assert.Single(backend.LastScenes).Particles!;
        Assert.Equal(15, particles.QuadCount);
        var batches = particles.Batches.ToArray();
        var sparks = Assert.Single(batches, b => b.Name == "sparks");
        Assert.Equal(ParticleBlendMode.Additive, sparks.Blend);
        Assert.Equal(12, sparks.Count);
        // The quad colour is the material colour times the particle colour: (1, 0.5, 0.25, 1) *
        // (1, 1, 1, 0.5) = (1, 0.5, 0.25, 0.5).
        Assert.All(particles.QuadsOf(sparks).ToArray(), q => Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), q.Color));
        Assert.Equal(ParticleBlendMode.Alpha, Assert.Single(batches, b => b.Name == "smoke").Blend);

        // An inactive object's particles leave the draw list on the next frame, so only the twelve
        // sparks remain.
        plain.SceneObject.SetActive(false);
        _host.Step(0.05f);
        Assert.Equal(12, backend.LastScenes[0].Particles!.QuadCount);
    }

    [Fact]
    public void ASteadyFrameOfUpdatingAndFillingAllocatesNothing()
    {
        for (var i = 0; i < 4; i++)
        {
            Make(p =>
            {
                p.Emission.RateOverTime = 500f;
                p.Main.StartLifetime = 1f;
                p.Main.GravityModifier = 1f;
                p.ColorOverLifetime.Enabled = true;
                p.ColorOverLifetime.Color = MinMaxGradient.Over(Gradient.Between(Color.White, Color.Clear));
                p.SizeOverLifetime.Enabled = true;
                p.Emission.Bursts = [new ParticleBurst { Time = 0.1f, Count = 5, Cycles = 0, Interval = 0.2f }];
            }, "fx" + i);
        }

        var registry = _host.Runtime.GetSystem<ParticleRegistry>()!;
        // These 120 frames cover 2 s, twice the particle lifetime, so births and deaths have
        // settled and buffers have had time to grow before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            registry.Advance(1f / 60f, 1f / 60f);
            registry.FillDrawList();
        }

        // The counter covers this thread only. The registry is called directly, not through a host
        // step, so allocations elsewhere in the frame do not enter the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            registry.Advance(1f / 60f, 1f / 60f);
            registry.FillDrawList();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // This guards against passing with an idle registry. Four systems together exceed 1,000
        // quads although the level's budget is 1,000, so the budget limits each system and not
        // their sum.
        Assert.True(registry.DrawList.QuadCount > 1000);
    }

    [Fact]
    public void RegistryKeepsEveryOtherSystemWhenOneLeaves()
    {
        var systems = Enumerable.Range(0, 5).Select(i => Make(p => p.Emission.RateOverTime = 10f, "s" + i)).ToArray();
        var registry = _host.Runtime.GetSystem<ParticleRegistry>()!;
        Assert.Equal(5, registry.Count);

        // One system leaves by being disabled and another by being destroyed, both from the middle
        // of the list, so the remaining ones must still be updated whatever happens to their
        // slots.
        systems[1].Enabled = false;
        EngineObject.Destroy(systems[3].SceneObject);
        Frames(0.55f);

        Assert.Equal(3, registry.Count);
        // The destroyed check comes first so that nothing else is read from a destroyed system.
        // Each of the three others has emitted five particles in 0.55 s.
        Assert.Equal(new[] { 5, 0, 5, 0, 5 }, systems.Select(s => s.IsDestroyed ? 0 : s.Enabled ? s.ParticleCount : 0));
    }

    [Fact]
    public void NonFiniteSettingsAndCallsAreRefusedWithAWarning()
    {
        using var log = new LogRecorder();
        var ps = Make(p =>
        {
            p.Main.Duration = float.NaN;
            p.Main.StartSpeed = float.PositiveInfinity;
            p.Emission.RateOverTime = 10f;
        });
        // The warning names both the setting and the object, here the default name from Make. The
        // refused duration keeps its earlier value of 5.
        Assert.Contains(log.Warnings, w => w.Contains("Main.Duration") && w.Contains("\"fx\""));
        Assert.Contains(log.Warnings, w => w.Contains("Main.StartSpeed"));
        Assert.Equal(5f, ps.Main.Duration);

        ps.Simulate(float.NaN);
        ps.Time = float.PositiveInfinity;
        // No frame has run since Make started the system, so zero particles and time 0 mean that
        // both calls left it untouched.
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        Assert.Contains(log.Warnings, w => w.Contains("simulate"));
        Assert.Contains(log.Warnings, w => w.Contains("time"));
    }
}
