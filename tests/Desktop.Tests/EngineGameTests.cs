/*
 * Checks the rules by which the desktop host turns engine values into what it reads, plays and
 * draws: pointer, frame time, frame rate, sound, text, fades, materials, particles and lights.
 * Apart from the sound test, each one calls static methods of EngineGame, InterfaceDrawer,
 * EngineDrawer or ParticleDrawer and compares the returned values. The sound and light tests also
 * build an Engine with a silent log, because they need scene objects with components on them.
 */
using System.Numerics;
using Drawbridge.Desktop.Audio;
using Drawbridge.Desktop.Rendering;
using Drawbridge.Platform.Audio;
using Drawbridge.Platform.Core;
using Drawbridge.Platform.Diagnostics;
using Drawbridge.Platform.Interface;
using Drawbridge.Platform.Rendering;

namespace Drawbridge.Desktop.Tests;

public class EngineGameTests
{
    [Theory]
    [InlineData(10f, 20f, true, 960f, 10f, 940f)]
    [InlineData(0f, 0f, false, 960f, 0f, 960f)]
    [InlineData(539f, 959f, true, 960f, 539f, 1f)]
    public void The_pointer_reaches_the_engine_in_pixels_from_the_lower_left(float x, float y, bool down, float height, float ex, float ey)
    {
        // Only y is turned over, by subtracting it from the full height: 960 - 20 = 940, and the
        // lowest row, 959, becomes 1 rather than 0.
        var sample = new PointerSample(down, down, false, new Vector2(x, y));
        var engine = EngineGame.ToEnginePointer(sample, height);
        Assert.Equal(down, engine.Held);
        Assert.Equal(new Vector2(ex, ey), engine.Position);
    }

    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(2.5f, EngineGame.MaxFrameSeconds)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_long_frame_advances_the_game_by_a_tenth_of_a_second_at_most(float real, float stepped)
    {
        // NaN has its own row because it compares false with everything, so an ordinary clamp
        // would pass it on into the game's clock. It must give 0, as a negative time does.
        Assert.Equal(stepped, EngineGame.ClampDelta(real));
    }

    [Theory]
    [InlineData(-1, GameWindow.DefaultFrameRate)]
    [InlineData(0, GameWindow.DefaultFrameRate)]
    [InlineData(30, 30)]
    [InlineData(120, 120)]
    public void The_engines_target_frame_rate_is_the_windows(int engine, int host)
    {
        // Zero and negative rates both mean that the engine asks for no particular rate, so the
        // window's default is used; positive rates pass unchanged.
        Assert.Equal(host, EngineGame.ToHostFrameRate(engine));
    }

    [Fact]
    public void Without_a_sound_device_the_engines_sounds_are_taken_and_dropped()
    {
        var engine = new Engine(Log.Silent());
        var source = engine.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        var clip = new AudioClip("beep", new float[400], channels: 2, sampleRate: 8000);
        source.Clip = clip;
        source.Play();
        source.PlayOneShot(clip, 0.5f);
        source.Stop();
        // The usings dispose in reverse order, so the EngineAudio goes before the player it was
        // built on.
        using var player = new SoundPlayer(AudioDevice.Silent());
        using var audio = new EngineAudio(player);

        audio.Play(engine);

        // Play, PlayOneShot and Stop each left one command waiting in the engine. All three must
        // be taken off the queue even though no voice starts, or it would grow for as long as the
        // game runs without sound.
        Assert.Equal(3, audio.LastCommandCount);
        Assert.Empty(engine.Audio.Pending);
        Assert.Equal(0, audio.VoiceCount);
    }
}

public class DrawingRulesTests
{
    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Top, 0.5f, 0f)]
    [InlineData(TextAlignment.Right, 1f, 0.5f)]
    [InlineData(TextAlignment.Centre, 0.5f, 0.5f)]
    [InlineData(TextAlignment.BottomLeft, 0f, 1f)]
    [InlineData(TextAlignment.BottomRight, 1f, 1f)]
    public void Text_sits_in_its_rectangle_by_its_alignment(TextAlignment alignment, float across, float down)
    {
        // A share is the part of the spare room left before the text: 0 is left or top, 0.5 the
        // middle, 1 right or bottom. Right alone is centred vertically, hence 1 and 0.5.
        Assert.Equal(across, InterfaceDrawer.HorizontalShare(alignment));
        Assert.Equal(down, InterfaceDrawer.VerticalShare(alignment));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(1f, -1f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    public void The_fade_covers_by_its_progress_times_its_colours_alpha(float alpha, float progress, float cover)
    {
        // The cover stays within 0 to 1: progress 3 with alpha 1 gives 1, and a negative or NaN
        // progress gives 0.
        Assert.Equal(cover, InterfaceDrawer.CoverAlpha(new Colour(0, 0, 0, alpha), progress), 5);
    }

    [Fact]
    public void Materials_choose_their_gloss_and_whether_the_lights_shade_them()
    {
        // This material declares no _Glossiness, so GlossOf has to fall back to the default
        // instead of failing.
        var plain = new Material("Plain");
        var shiny = new Material("Shiny").DeclareFloat("_Glossiness", 0.9f);
        var flat = new Material("Flat", "Unlit");
        Assert.Equal(EngineDrawer.DefaultGloss, EngineDrawer.GlossOf(plain));
        Assert.Equal(0.9f, EngineDrawer.GlossOf(shiny));
        Assert.False(EngineDrawer.IsUnlit(plain));
        Assert.True(EngineDrawer.IsUnlit(flat));
        Assert.True(InterfaceDrawer.IsFade(new Material("Cover", "Fade")));
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void A_glow_property_brightens_a_surface_within_bounds(float? glow, float expected)
    {
        var material = new Material("Crystal");
        // A null row leaves the property undeclared, which tests the fallback to 0 rather than a
        // stored zero.
        if (glow is { } g) material.DeclareFloat(EngineDrawer.GlowProperty, g);
        Assert.Equal(expected, EngineDrawer.GlowOf(material));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, -1f, 0f)]
    [InlineData(180f, -1f, 0f, 0f, -1f)]
    public void A_particles_square_faces_the_camera_turned_by_its_rotation(float degrees, float acrossRight, float acrossUp, float upRight, float upUp)
    {
        Vector3 right = Vector3.UnitX, up = Axes.Up;
        // Size is the whole side, so a size of 2 gives half-side vectors of length 1. At 90
        // degrees across becomes up and upward becomes minus right, a counter-clockwise turn. The
        // tolerance absorbs the rounding of sine and cosine.
        var (across, upward) = ParticleDrawer.Corners(right, up, size: 2f, degrees);
        Assert.True(Vector3.Distance(new Vector3(acrossRight, acrossUp, 0), across) < 1e-5f, $"across {across}");
        Assert.True(Vector3.Distance(new Vector3(upRight, upUp, 0), upward) < 1e-5f, $"up {upward}");
    }

    [Fact]
    public void The_first_light_and_the_ambient_colour_light_the_world()
    {
        var engine = new Engine(Log.Silent());
        var sun = engine.Scene.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(0, -1, 1));
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.5f;

        SceneLighting lit = EngineDrawer.Lighting(light, new Colour(0.5f, 0.5f, 0.5f));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), lit.Direction) < 1e-4f);
        Assert.Equal(1.5f, lit.Intensity);
        // 0.5 × 255 is 127.5, which must round up to 128; cutting it off would give 127.
        Assert.Equal(128, lit.AmbientColor.R);

        // A scene without a light still gets a lighting value, with intensity 0, so the caller
        // needs no separate case for null.
        SceneLighting dark = EngineDrawer.Lighting(null, new Colour(0.2f, 0.2f, 0.2f));
        Assert.Equal(0f, dark.Intensity);
    }
}
