/*
 * Checks how particle systems birth, move, age and end their particles, by stepping a headless
 * engine through fixed frames and reading back counts and particle data. Effect builds a seeded
 * system in the scene; a test then runs frames, so that rate and bursts birth particles, or calls
 * Emit to birth them at once. xUnit makes a new class object for each test, so the runner and its
 * scene are not shared between tests. The expected counts rest on the 0.1 s frame: another length
 * shifts which births and deaths fall inside a run. Two smaller classes check the host's list of
 * systems and seeding from the engine.
 */
using System.Numerics;
using Drawbridge.Platform.Animation;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Particles;

namespace Drawbridge.Platform.Tests.Particles;

public class ParticleSystemTests
{
    private readonly HeadlessRunner run = new(frameSeconds: 0.1f);

    /// <summary>A system that lives long, births nothing by itself and is set up by <paramref name="setup"/> before it is created.</summary>
    private ParticleSystem Effect(Action<ParticleSystem>? setup = null, Vector3 at = default)
    {
        var obj = new SceneObject("effect");
        obj.Transform.Position = at;
        // A zero rate leaves counts made up of what the test itself adds. The 100 s life and
        // duration keep deaths and loop restarts out of these short runs, and the fixed seed makes
        // random shapes repeat.
        var ps = new ParticleSystem { RateOverTime = 0f, StartLifetime = 100f, Duration = 100f, RandomSeed = 7 };
        // Setup comes before AddComponent and Scene.Add, so settings that count at creation, such
        // as PlayOnCreate, are in place when the system enters the scene.
        setup?.Invoke(ps);
        obj.AddComponent(ps);
        run.Scene.Add(obj);
        return ps;
    }

    [Fact]
    public void The_rate_births_that_many_particles_per_second()
    {
        var ps = Effect(p => p.RateOverTime = 10f);
        Assert.True(ps.IsPlaying);
        run.Seconds(1f);
        Assert.Equal(10, ps.ParticleCount);
        // Not a whole number of frames: 0.55 s is rounded up to six, which adds 6 births to the
        // first 10.
        run.Seconds(0.55f);
        Assert.Equal(16, ps.ParticleCount); // 1.6 s of time in whole frames
    }

    [Fact]
    public void Bursts_birth_their_count_at_their_time_and_repeat_their_cycles()
    {
        var ps = Effect(p =>
        {
            // The burst at 0 belongs to the first frame. The other fires 5 particles at 0.5, 0.7
            // and 0.9 s, so the total climbs 30, 35, 45 and then stays there, its three cycles
            // used up.
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.Bursts.Add(new ParticleBurst(0.5f, 5, Cycles: 3, Interval: 0.2f));
        });
        run.Frame();
        Assert.Equal(30, ps.ParticleCount);
        run.Frames(4); // 0.5 s
        Assert.Equal(35, ps.ParticleCount);
        run.Frames(4); // 0.9 s: the second and third cycles at 0.7 and 0.9
        Assert.Equal(45, ps.ParticleCount);
        run.Frames(10);
        Assert.Equal(45, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_play_fires_its_bursts_again_every_play()
    {
        var ps = Effect(p =>
        {
            // Looping is left at its default, so the play restarts after each second: the burst
            // falls at 0.5, 1.5 and 2.5 s, within the 2.6 s run, and 3 × 5 = 15.
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        });
        run.Seconds(2.6f);
        Assert.Equal(15, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var ps = Effect(p =>
        {
            p.StartLifetime = 0.5f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
        });
        run.Frame();
        Assert.Equal(10, ps.ParticleCount);
        // Four frames have run after this, yet the age is 0.3 s: a particle born by a burst does
        // not age in the frame that births it. Two more frames bring it to 0.5 s, and reaching the
        // lifetime is enough to die.
        run.Frames(3);
        Assert.Equal(10, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.3f, p.Age, 4));
        run.Frames(2);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_play_that_does_not_loop_stops_birthing_and_ends_with_its_last_particle()
    {
        var ps = Effect(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.RateOverTime = 20f;
            p.StartLifetime = 0.3f;
        });
        // Five frames use up the 0.5 s duration, so births end while the younger particles still
        // live. IsEmitting turns false at that point, but IsPlaying waits for the last particle;
        // four more frames, 0.4 s, outlast the 0.3 s lifetime.
        run.Frames(5);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        int left = ps.ParticleCount;
        Assert.True(left > 0);
        run.Frames(4);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void With_no_host_drawing_particles_stand_still_but_live_and_die_as_drawn_ones()
    {
        // Both copies use seed 11, so their random lifetimes match and the two runs can be
        // compared frame by frame.
        static ParticleSystem Make(HeadlessRunner r)
        {
            var ps = new ParticleSystem
            {
                Looping = false, Duration = 1f, RateOverTime = 30f, StartLifetime = new ValueRange(0.2f, 0.7f), StartSpeed = 3f,
                GravityModifier = 1f, RandomSeed = 11, SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f),
            };
            r.Scene.Add(new SceneObject("effect")).AddComponent(ps);
            return ps;
        }
        var unseenRun = new HeadlessRunner(frameSeconds: 0.05f);
        unseenRun.Engine.Rendering.IsDrawn = false;
        var drawn = Make(run);
        var unseen = Make(unseenRun);
        // Set before the shared runner's first frame, since it was built with 0.1 s and the two
        // clocks must advance alike.
        run.FrameSeconds = 0.05f;
        bool moved = false;
        // 40 × 0.05 = 2 s, longer than the 1 s of births plus the longest life of 0.7 s, so both
        // effects are over when the loop ends.
        for (int frame = 0; frame < 40; frame++)
        {
            run.Frame();
            unseenRun.Frame();
            Assert.Equal((drawn.ParticleCount, drawn.IsPlaying, drawn.IsEmitting), (unseen.ParticleCount, unseen.IsPlaying, unseen.IsEmitting));
            for (int i = 0; i < unseen.ParticleCount; i++)
            {
                // The size curve falls from 1 to 0, so a Size still equal to StartSize shows that
                // it is not applied while undrawn. The index fits both stores because their counts
                // were compared just above.
                Assert.Equal(unseen.Particles[i].StartSize, unseen.Particles[i].Size);
                moved |= drawn.Particles[i].Position != unseen.Particles[i].Position;
            }
        }
        Assert.True(moved, "the drawn particles never moved");
        Assert.False(unseen.IsAlive);
    }

    [Fact]
    public void A_full_store_drops_further_births()
    {
        var ps = Effect(p =>
        {
            p.MaxParticles = 20;
            p.Bursts.Add(new ParticleBurst(0f, 50));
        });
        run.Frame();
        Assert.Equal(20, ps.ParticleCount);
        Assert.Equal(20, ps.Particles.Length);
    }

    [Fact]
    public void Stopping_keeps_the_live_particles_and_clearing_stop_removes_them()
    {
        var ps = Effect(p => p.RateOverTime = 10f);
        run.Seconds(1f);
        // Stop ends IsPlaying at once, while IsAlive stays true for as long as the ten particles
        // remain. The later Play starts with an empty store, so half a second gives 5.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        run.Seconds(1f);
        Assert.Equal(10, ps.ParticleCount); // no births, the old ones live on
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        run.Seconds(0.5f);
        Assert.Equal(5, ps.ParticleCount); // a fresh play
    }

    [Fact]
    public void Clearing_removes_particles_but_a_playing_system_goes_on()
    {
        var ps = Effect(p => p.RateOverTime = 10f);
        run.Seconds(1f);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        run.Seconds(0.5f);
        Assert.Equal(5, ps.ParticleCount);
    }

    /// <summary>
    /// The second spent waiting leaves no births owing: one second after Play the count is 10, not
    /// 20, and the repeated Play does not double it either.
    /// </summary>
    [Fact]
    public void Without_play_on_create_nothing_happens_until_play()
    {
        var ps = Effect(p =>
        {
            p.PlayOnCreate = false;
            p.RateOverTime = 10f;
        });
        run.Seconds(1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        ps.Play(); // already playing: goes on as it is
        run.Seconds(1f);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_unless_told_otherwise()
    {
        var parent = Effect(p => p.PlayOnCreate = false);
        var childObj = run.Scene.CreateObject("child", parent.Transform);
        var child = new ParticleSystem { PlayOnCreate = false };
        childObj.AddComponent(child);
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // The parent already plays from the call above, yet this Play must still reach the child.
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop();
        Assert.False(child.IsPlaying);
        Assert.False(parent.IsPlaying);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        var ps = Effect(p =>
        {
            p.StartSpeed = 0f;
            p.GravityModifier = 1f;
            p.SimulationSpace = SimulationSpace.World;
        });
        ps.Emit(1);
        run.Seconds(1f);
        var particle = ps.Particles[0];
        // Ten frames of 0.1 s add up to 9.81 of speed. The fall depends on how the frames are
        // summed: 4.905 in exact motion, about 5.40 if velocity is updated first, 4.41 if position
        // is. The bound of 4 accepts all three.
        Assert.Equal(-9.81f, particle.Velocity.Y, 3);
        Assert.True(particle.Position.Y < -4f);
    }

    [Fact]
    public void A_sphere_births_inside_its_radius_scaled_by_the_transform()
    {
        var ps = Effect(p =>
        {
            p.Shape = EmissionShape.Sphere;
            p.ShapeRadius = 2f;
            p.StartSpeed = 0f;
            p.SimulationSpace = SimulationSpace.World;
        }, at: new Vector3(5, 0, 0));
        // Scaled after creation but before Emit, so the scale is read at birth. Radius 2 × 3 gives
        // the limit of 6, and a particle beyond 2 shows that the scale was not ignored.
        ps.Transform.LocalScale = new Vector3(3f);
        ps.Emit(500);
        var distances = ps.Particles.ToArray().Select(p => Vector3.Distance(p.Position, new Vector3(5, 0, 0))).ToArray();
        Assert.All(distances, d => Assert.InRange(d, 0f, 6.0001f));
        Assert.Contains(distances, d => d > 2f);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(3f, p.Size, 4));
    }

    [Fact]
    public void A_narrow_cone_fires_along_the_transforms_up()
    {
        var ps = Effect(p =>
        {
            p.Shape = EmissionShape.Cone;
            // A zero angle leaves a single direction, so each velocity is 2 along the turned up
            // axis, about (2, 0, 0).
            p.ShapeAngle = 0f;
            p.StartSpeed = 2f;
            p.SimulationSpace = SimulationSpace.World;
        });
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -float.Pi / 2); // up turned towards +x
        ps.Emit(20);
        var up = ps.Transform.Up;
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Velocity, up * 2f) < 1e-3f, $"{p.Velocity} vs {up * 2f}"));
    }

    [Fact]
    public void A_wide_cone_spreads_within_its_angle()
    {
        var ps = Effect(p =>
        {
            p.Shape = EmissionShape.Cone;
            p.ShapeAngle = 30f;
            p.ShapeRadius = 0f;
            p.StartSpeed = 1f;
        });
        ps.Emit(300);
        // At speed 1 the velocity's Y is the cosine of its angle from up. cos 30° ≈ 0.866 is the
        // lower limit; a Y under 0.95, more than about 18° off, shows a real spread and not a thin
        // beam.
        float limit = float.Cos(30f * float.Pi / 180f) - 1e-4f;
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Axes.Up) >= limit));
        Assert.Contains(ps.Particles.ToArray(), p => p.Velocity.Y < 0.95f);
    }

    [Fact]
    public void A_circle_births_flat_and_flies_outwards()
    {
        var ps = Effect(p =>
        {
            p.Shape = EmissionShape.Circle;
            p.ShapeRadius = 1.5f;
            p.StartSpeed = 1f;
        });
        ps.Emit(200);
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(0f, p.Position.Y);
            Assert.InRange(new Vector2(p.Position.X, p.Position.Z).Length(), 0f, 1.5001f);
            Assert.Equal(0f, p.Velocity.Y, 5);
            // A non-negative dot product means flying away from the centre; zero is allowed for a
            // birth at the centre itself.
            Assert.True(Vector3.Dot(p.Position, p.Velocity) >= 0f);
        });
    }

    [Fact]
    public void Size_and_colour_change_over_a_particles_life()
    {
        var ps = Effect(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColour = new Vector4(1f, 0.5f, 0f, 1f);
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            p.ColourOverLifetime = ColourGradient.Between(Vector4.One, new Vector4(1f, 1f, 1f, 0f));
        });
        ps.Emit(3);
        // Particles from Emit age from the first frame on, so five frames reach half of the 1 s
        // life: size 2 × 0.5 = 1, alpha 1 × 0.5, and green stays 0.5 × 1.
        run.Frames(5);
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(1f, p.Size, 4);
            Assert.Equal(0.5f, p.Colour.W, 4);
            Assert.Equal(0.5f, p.Colour.Y, 4);
            Assert.Equal(0.5f, p.NormalizedAge, 4);
        });
    }

    [Fact]
    public void Local_particles_go_with_the_transform_and_world_particles_stay_behind()
    {
        var local = Effect(p =>
        {
            p.StartSpeed = 0f;
            p.ShapeRadius = 0f;
        });
        var world = Effect(p =>
        {
            p.StartSpeed = 0f;
            p.ShapeRadius = 0f;
            p.SimulationSpace = SimulationSpace.World;
        });
        local.Emit(1);
        world.Emit(1);
        // Both transforms move after the births, so just the particle stored relative to its
        // transform is carried to Z = 10.
        local.Transform.Position = new Vector3(0, 0, 10);
        world.Transform.Position = new Vector3(0, 0, 10);
        run.Frame();
        Assert.Equal(10f, local.WorldPosition(local.Particles[0]).Z, 3);
        Assert.Equal(0f, world.WorldPosition(world.Particles[0]).Z, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_scaled_system()
    {
        var ps = Effect(p => p.RateOverTime = 10f);
        run.Seconds(0.5f);
        run.Engine.Time.TimeScale = 0f;
        run.Seconds(1f);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Copies_of_a_template_have_their_own_particles()
    {
        var template = new SceneObject("fx");
        template.AddComponent(new ParticleSystem { RateOverTime = 10f, StartLifetime = 100f, RandomSeed = 3 });
        var a = run.Scene.Instantiate(template).GetComponent<ParticleSystem>()!;
        run.Seconds(0.5f);
        // Made half a second after the first copy: counts of 10 and 5 show that neither the clock
        // nor the store is shared.
        var b = run.Scene.Instantiate(template).GetComponent<ParticleSystem>()!;
        run.Seconds(0.5f);
        Assert.Equal(10, a.ParticleCount);
        Assert.Equal(5, b.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var a = Effect(p => p.Shape = EmissionShape.Sphere);
        var b = Effect(p => p.Shape = EmissionShape.Sphere);
        a.Emit(10);
        b.Emit(10);
        Assert.Equal(a.Particles.ToArray().Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
    }
}

public class ParticleSystemListTests
{
    [Fact]
    public void Enabled_particle_systems_are_listed_for_the_host_and_leave_when_disabled_or_destroyed()
    {
        var run = new Drawbridge.Platform.Core.HeadlessRunner();
        var fire = run.Scene.CreateObject("Fire").AddComponent<Drawbridge.Platform.Particles.ParticleSystem>();
        var smoke = run.Scene.CreateObject("Smoke").AddComponent<Drawbridge.Platform.Particles.ParticleSystem>();
        Assert.Equal([fire, smoke], run.Engine.Rendering.ParticleSystems);

        fire.Enabled = false;
        run.Scene.Destroy(smoke.SceneObject);
        run.Frame();
        Assert.Empty(run.Engine.Rendering.ParticleSystems);
    }
}

public class ParticleSeedTests
{
    /// <summary>
    /// Runs two unseeded systems, one after the other, in a new engine whose random source has the
    /// given seed. Returns six positions, the first system's three and then the second's, which is
    /// what the slices in the test rely on.
    /// </summary>
    private static Vector3[] FirstPositions(int seed)
    {
        var run = new HeadlessRunner(new Engine(Drawbridge.Platform.Diagnostics.Log.Silent(), random: new Drawbridge.Platform.Services.SharedRandom(seed)), frameSeconds: 0.1f);
        var positions = new List<Vector3>();
        for (int i = 0; i < 2; i++)
        {
            var ps = new ParticleSystem { RateOverTime = 0f, StartLifetime = 100f, Duration = 100f, StartSpeed = new ValueRange(1f, 4f) };
            ps.Bursts.Add(new ParticleBurst(0f, 3));
            var effect = new SceneObject("effect");
            effect.AddComponent(ps);
            run.Scene.Add(effect);
            // The first frame fires the burst and the second moves the particles, so their random
            // speeds of 1 to 4 show in the positions.
            run.Frames(2);
            foreach (var p in ps.Particles) positions.Add(p.Position);
        }
        return [.. positions];
    }

    [Fact]
    public void Unseeded_systems_follow_the_engine_seed_so_two_runs_with_one_seed_agree()
    {
        var first = FirstPositions(42);
        _ = FirstPositions(7); // another run in between takes nothing from the first seed's streams
        Assert.Equal(first, FirstPositions(42));
        Assert.NotEqual(first, FirstPositions(43));
        Assert.NotEqual(first[..3], first[3..]); // two systems of one run differ
    }
}
