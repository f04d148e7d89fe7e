/*
 * Checks when a TireParticleEmitter emits and what it puts into its ParticleSystem. EmitParticle
 * takes the clock returned by the previous call and hands back a new one: -1 asks for a fresh
 * start, an unchanged value means that nothing was due yet, and a returned -1 means that there was
 * no strength to emit with. Callers must therefore store the result and pass it on, as the frame
 * loop here does. Emitter builds the runtime with both components on one object, and JumpTo moves
 * the clock to times where single precision rounds badly.
 */
using System.Numerics;
using Drivon;
using Engine;
using Xunit;

namespace Game.Tests.Effects;

/// <summary>
/// The tyre particle emitter's clock: a fresh request emits exactly one particle at once at any game
/// time, later requests emit what their rate makes due, and the lifetime follows the mode.
/// </summary>
[Collection("engine")]
public sealed class TireParticleEmitterTests
{
    /// <summary>
    /// The object stays inactive until both components are set up, so the emitter starts with its
    /// particle system present. The limit of 10000 particles is far above what a test here emits,
    /// so the counts are not cut short.
    /// </summary>
    private static (Runtime rt, TireParticleEmitter e, ParticleSystem ps) Emitter(Action<TireParticleEmitter>? setup = null)
    {
        Log.Enabled = true;
        Log.ToConsole = false;
        var rt = new Runtime(new BuildList().Add("track", () => { }));
        rt.LoadNow(0);
        var o = new SceneObject("TireParticles");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.maxParticles = 10000;
        var e = o.AddComponent<TireParticleEmitter>();
        setup?.Invoke(e);
        o.SetActive(true);
        rt.Frame(1f / 60f);
        return (rt, e, ps);
    }

    /// <summary>Moves game time straight to <paramref name="t"/> in one frame, with no physics steps on the way.</summary>
    private static void JumpTo(Runtime rt, double t)
    {
        // The huge fixed step keeps physics from running during the jump, and the huge maximum
        // keeps the frame's delta from being clamped. Both are static settings, so the old values
        // are put back for the frames that follow.
        float fixedDt = Time.fixedDeltaTime, maxDt = Time.maximumDeltaTime;
        Time.fixedDeltaTime = 1e7f;
        Time.maximumDeltaTime = 1e7f;
        rt.Frame((float)(t - Time.timeAsDouble));
        Time.fixedDeltaTime = fixedDt;
        Time.maximumDeltaTime = maxDt;
    }

    /// <summary>Game times at which one period back and forth again rounds below one period in single precision.</summary>
    public static IEnumerable<object[]> Times()
    {
        foreach (double t in new[] { 0.3, 1.0, 2.7, 7.3, 12.345, 100.7, 333.3, 1000.3, 4096.1, 12345.6 })
            yield return new object[] { t };
    }

    [Theory]
    [MemberData(nameof(Times))]
    public void A_fresh_request_emits_exactly_one_particle_at_once_at_any_game_time(double t)
    {
        var (rt, e, ps) = Emitter();
        JumpTo(rt, t);
        int before = ps.particleCount;
        // The clock returned must be the current time itself, not a time one period back, so that
        // the next particle is due a full period later.
        float clock = e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, 1f, 0.5f, -1f);
        Assert.Equal(1, ps.particleCount - before);
        Assert.Equal(Time.time, clock);
    }

    [Fact]
    public void The_table_holds_times_where_counting_the_first_period_over_would_emit_nothing()
    {
        // the clock one period back, counted forward again, comes out just below one particle here
        int below = 0;
        // Guards the table used by the test above: if rounding no longer fell below one particle
        // at some of these times, that test would pass without covering the case it is there for.
        foreach (var row in Times())
        {
            float time = (float)(double)row[0];
            float c = time - 1f / 10f;
            if ((int)MathF.Floor((time - c) * 10f) < 1) below++;
        }
        Assert.True(below >= 3, $"{below} of the table's times");
    }

    [Fact]
    public void At_ten_a_second_and_sixty_frames_most_frames_emit_nothing_and_about_every_sixth_one()
    {
        var (rt, e, ps) = Emitter();
        // The 600 frames are 10 s of game time. At most that gives 100 periods and the first
        // particle, 101; a batch every seventh frame gives about 86, just above the lower bound of
        // 84.
        float clock = -1f;
        int emittingFrames = 0, unchanged = 0;
        const int frames = 600;
        for (int f = 0; f < frames; f++)
        {
            rt.Frame(1f / 60f);
            int before = e.emitted;
            float next = e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, 1f, 1f, clock);
            if (e.emitted > before) emittingFrames++;
            else if (next == clock) unchanged++;
            Assert.True(e.emitted - before <= 1);
            clock = next;
        }
        // each batch restarts the clock at its own frame, so a period of six frames sometimes takes seven
        Assert.InRange(emittingFrames, 84, 101);
        // A frame either emits or returns the clock untouched. If the clock moved on without
        // emitting, the fraction of a period gathered so far would be lost.
        Assert.Equal(frames - emittingFrames, unchanged);
    }

    [Fact]
    public void A_long_gap_emits_a_batch_at_one_position()
    {
        var (rt, e, ps) = Emitter();
        float clock = e.EmitParticle(new Vector3(1f, 2f, 3f), Vector3.Zero, Vector3.Zero, 1f, 1f, -1f);
        // Thirty frames are 0.5 s, which at ten a second makes five particles due. They are
        // emitted in one call and so share the position of that call, not points along the way
        // from the first one.
        for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        e.EmitParticle(new Vector3(4f, 5f, 6f), Vector3.Zero, Vector3.Zero, 1f, 1f, clock);
        Assert.Equal(1 + 5, ps.particleCount);
        Assert.Equal(5, Enumerable.Range(0, ps.particleCount).Count(i => ps.GetParticle(i).position == new Vector3(4f, 5f, 6f)));
    }

    [Fact]
    public void Rolling_at_eight_metres_a_second_on_full_load_lives_half_the_full_lifetime_before_the_random_factor()
    {
        var (_, e, ps) = Emitter(x => x.mode = EmissionMode.PressureAndVelocity);
        // The lifetime and size carry random factors, so 200 draws test the limits: 3.5 s gives
        // 2.1 to 4.9 s. Passing -1 makes each call emit exactly one particle, and as no frame runs
        // in between, the last index is the new one. The intensity of 0 shows that this mode does
        // without skid.
        for (int i = 0; i < 200; i++)
        {
            e.EmitParticle(Vector3.Zero, new Vector3(0f, 0f, 8f), Vector3.Zero, 1f, 0f, -1f);
            ref readonly var p = ref ps.GetParticle(ps.particleCount - 1);
            Assert.InRange(p.lifetime, 3.5f * 0.6f, 3.5f * 1.4f);
            Assert.InRange(p.size, p.lifetime / 7f * 0.8f, p.lifetime / 7f * 1.4f);
            Assert.InRange(p.rotation, 0f, 359.999f);
            Assert.InRange(p.randomSeed, 0u, 19999u);
            // 90 % of the requested velocity, no slip
            Assert.Equal(new Vector3(0f, 0f, 7.2f), p.velocity);
        }
    }

    [Theory]
    [InlineData(EmissionMode.PressureAndSkid, 0f, 1f)]
    [InlineData(EmissionMode.PressureAndSkid, 1f, 0f)]
    [InlineData(EmissionMode.PressureAndVelocity, 1f, 1f)]   // standing still
    public void No_strength_emits_nothing_and_returns_no_clock(EmissionMode mode, float pressure, float intensity)
    {
        var (_, e, ps) = Emitter(x => x.mode = mode);
        // In the third case pressure and intensity are both full, yet the zero velocity leaves no
        // strength in this mode. The returned -1 makes the wheel's next request a fresh one.
        Assert.Equal(-1f, e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, pressure, intensity, -1f));
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_take_the_first_colour_in_eight_bits_or_a_blend_of_both()
    {
        var (_, e, ps) = Emitter(x => { x.Color1 = new Color(0.5f, 1f, 0f, 0.25f); x.Color2 = new Color(0f, 0f, 1f, 1f); });
        e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, 1f, 1f, -1f);
        // 0.5 × 255 = 127.5 and 0.25 × 255 = 63.75: ties go to the even neighbour
        Assert.Equal(new Color32(128, 255, 0, 64), ps.GetParticle(0).color);
        // The first particle keeps index 0 and its plain colour, so the blended ones are 1 to 50.
        e.randomColor = true;
        for (int i = 0; i < 50; i++) e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, 1f, 1f, -1f);
        for (int i = 1; i <= 50; i++)
        {
            var c = ps.GetParticle(i).color;
            Assert.InRange(c.a, (byte)64, (byte)255);
            // With a share t of the second colour, green is 1 - t and blue is t, so they add up to
            // 255. The tolerance of 1 allows for rounding each channel separately.
            Assert.Equal(c.b, 255 - c.g, 1.0);
        }
    }

    [Fact]
    public void A_disabled_emitter_or_one_without_a_rate_emits_nothing()
    {
        var (_, e, ps) = Emitter();
        e.emissionRate = 0f;
        Assert.Equal(-1f, e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, 1f, 1f, -1f));
        // The rate is restored so that the second refusal can come from the disabled component
        // alone.
        e.emissionRate = 10f;
        e.enabled = false;
        Assert.Equal(-1f, e.EmitParticle(Vector3.Zero, Vector3.Zero, Vector3.Zero, 1f, 1f, -1f));
        Assert.Equal(0, ps.particleCount);
    }
}
