/*
 * Checks how ColorSchemes recolours a set of shared materials, the fog and the main camera's
 * background, whether at once, as a timed fade, or behind a wave front spreading from a point.
 * Fixture rebuilds the static scene, game loop and clock and returns a ColorSchemes with easily
 * told colours. A test then applies a scheme, starts a wave or a fade, and steps GameLoop by hand
 * to let the routine advance. Results are read back from the shared materials, RenderSettings and
 * Camera.main, so Fixture has to run before a test relies on any of these.
 */
using System.Numerics;
using Tapslide.Content;
using Tapslide.Content.Road;
using Tapslide.Platform;
using Tapslide.World;

namespace Tapslide.Tests;

public class ColorSchemeTests
{
    /// <summary>
    /// Tint and Shade are among the properties a scheme copies. Area carries the wave front's
    /// radius to the material, so it must read 0 once a scheme is applied or a wave is cleared.
    /// </summary>
    const string Tint = "_TintColor", Shade = "_ShadeColor", Area = "_affectedArea";

    static Color Grey(float v) => new(v, v, v);

    /// <summary>Materials as the scene shares them, and <paramref name="count"/> replacement sets whose colours tell them apart.</summary>
    static ColorSchemes Fixture(int count = 3)
    {
        // The scene, loop and time scale are static and outlive a test. Setting timeScale here
        // also recovers from a test that failed while it had the clock stopped at 0.
        Scene.CreateNew();
        GameLoop.Reset();
        Time.timeScale = 1f;
        // IsMain has to be set, because the tests read the sky colour through Camera.main.
        new GameObject("Camera").AddComponent(new Camera()).IsMain = true;
        var cs = new ColorSchemes
        {
            originalMaterials = new MaterialSet
            {
                roadMaterial = new Material("Road", Color.White),
                sandMaterial = new Material("Sand", Color.White),
                sandStrokeMaterial = new Material("SandStroke", Color.White),
                backMaterial = new Material("Background", Color.White),
                obstacleMaterial = new Material("Obstacle", Color.White),
                decorMaterial = new Material("Decor", Color.White),
            },
            pointsEarningTintColor = new Color(1f, 0.8f, 0.2f),
            pointsEarningShadeColor = new Color(1f, 0.5f, 0f),
            backMultiplierColor = new Color(0.7f, 0.4f, 1f),
            fogMultiplierColor = new Color(0.5f, 0.3f, 0.9f),
        };
        for (int i = 0; i < count; i++)
        {
            // The set number i and the material's own k together fix the colours: Road in set 2
            // gets tint 0.2 + 0.2 = 0.4 and shade 0.1 + 0.1 = 0.2. Sand in set 1 comes to the same
            // two greys, so compare a material only with the same slot of another set, or use the
            // shadow colour, which does differ.
            Material M(string name, float k)
            {
                var m = new Material(name, Color.White);
                m.SetColor(Tint, Grey(0.1f * i + k));
                m.SetColor(Shade, Grey(0.05f * i + k * 0.5f));
                m.SetColor("_ShadowColor", new Color(0.1f * i, 0f, k));
                m.SetColor("_VariationColor", new Color(0f, 0.1f * i, k));
                m.SetColor("_HighliteColor", new Color(k, 0.1f * i, 0f));
                m.SetFloat("_ShadeMin", 0.01f * i);
                m.SetFloat("_ShadeMax", 1f + i);
                return m;
            }
            cs.replacementMaterials.Add(new MaterialSet
            {
                roadMaterial = M("Road", 0.2f),
                sandMaterial = M("Sand", 0.3f),
                sandStrokeMaterial = M("SandStroke", 0.4f),
                backMaterial = M("Background", 0.5f),
                obstacleMaterial = M("Obstacle", 0.6f),
                decorMaterial = M("Decor", 0.7f),
                fogColor = new Color(0.2f, 0.3f, 0.1f * i),
            });
        }
        return cs;
    }

    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. The tolerance absorbs float
    /// rounding; callers that stop partway through a fade pass a wider one.
    /// </summary>
    static void Close(Color expected, Color actual, float tolerance = 0.002f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// With three sets, 7 wraps to 1 and -4 wraps to 2. The negative rows matter because C#'s %
    /// keeps the sign (-4 % 3 is -1), so a plain remainder would index outside the list.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(-1, 2)]
    [InlineData(-4, 2)]
    public void The_scheme_index_wraps_round_the_sets(int index, int applied)
    {
        var cs = Fixture(3);
        cs.SetColorScheme(index);
        Assert.Equal(applied, cs.CurrentScheme);
        Assert.Equal(cs.replacementMaterials[applied].roadMaterial.GetColor(Tint), cs.originalMaterials.roadMaterial.GetColor(Tint));
        Assert.Equal(cs.replacementMaterials[applied].fogColor, RenderSettings.fogColor);
    }

    [Fact]
    public void A_scheme_is_copied_into_the_shared_materials_and_sets_fog_and_sky()
    {
        var cs = Fixture(2);
        var o = cs.originalMaterials;
        // A renderer drawing the shared road material sees the scheme's colours.
        var renderer = new GameObject("Road").AddComponent(new MeshRenderer { sharedMaterial = o.roadMaterial });
        // A leftover wave radius of 50 makes the later check for 0 mean something: applying a
        // scheme must clear it. The extra colour shows that only the scheme's own properties are
        // written, not the whole material.
        o.roadMaterial.SetFloat(Area, 50f);
        o.roadMaterial.SetColor("_Untouched", Color.Red);

        cs.SetColorScheme(1);

        var s = cs.replacementMaterials[1];
        // Zip pairs the materials by position, so All() must list the slots in the same order for
        // both sets. The two must also stay separate objects: renderers hold the shared ones, and
        // swapping a reference would leave them drawing the old colours.
        foreach (var (from, to) in s.All().Zip(o.All()))
        {
            foreach (var p in new[] { "_ShadowColor", "_VariationColor", Shade, Tint, "_HighliteColor" })
                Assert.Equal(from.GetColor(p), to.GetColor(p));
            Assert.Equal(from.GetFloat("_ShadeMin"), to.GetFloat("_ShadeMin"));
            Assert.Equal(from.GetFloat("_ShadeMax"), to.GetFloat("_ShadeMax"));
            Assert.NotSame(from, to);
        }
        Assert.Equal(s.roadMaterial.GetColor(Tint), renderer.sharedMaterial.GetColor(Tint));
        Assert.Equal(Color.Red, o.roadMaterial.GetColor("_Untouched"));
        Assert.Equal(0f, o.roadMaterial.GetFloat(Area));
        Assert.Equal(s.fogColor, RenderSettings.fogColor);
        Assert.Equal(s.fogColor, Camera.main.backgroundColor);
    }

    [Fact]
    public void The_game_schemes_recolour_the_materials_the_road_is_drawn_with()
    {
        // Uses the game's real schemes instead of Fixture. The Same checks are what make
        // recolouring visible on the road: an equal but separate material would take the colours
        // and never be drawn.
        var cs = DefaultBalance.Create().GameColorSchemes;
        Assert.Same(RoadMaterials.Road, cs.originalMaterials.roadMaterial);
        Assert.Same(RoadMaterials.SandStroke, cs.originalMaterials.sandStrokeMaterial);
        Assert.Same(RoadMaterials.Background, cs.originalMaterials.backMaterial);
        Assert.Equal(9, cs.replacementMaterials.Count);
        // RoadMaterials is static, so scheme 2 would leak into whatever runs next. The finally
        // block puts scheme 0 back even when an assertion throws.
        try
        {
            cs.SetColorScheme(2);
            Assert.Equal(cs.replacementMaterials[2].roadMaterial.GetColor(Tint), RoadMaterials.Road.GetColor(Tint));
            Assert.Equal(cs.replacementMaterials[2].decorMaterial.GetColor(Tint), RoadMaterials.Decor.GetColor(Tint));
            // Every scheme has its own sky.
            Assert.Equal(9, cs.replacementMaterials.Select(s => s.fogColor).Distinct().Count());
        }
        finally { cs.SetColorScheme(0); }
    }

    [Fact]
    public void A_fade_starts_from_the_boost_colours_and_ends_on_the_scheme_in_real_time()
    {
        var cs = Fixture(2);
        cs.SetColorScheme(1);
        var s = cs.replacementMaterials[1];
        // Read from the scheme, not from the shared material, which the fade is about to
        // overwrite. For set 1 it is grey 0.1 + 0.5 = 0.6.
        var back = s.backMaterial.GetColor(Tint);
        // A fade with no boost before it jumps to the boost colours first.
        cs.FadeToState(1.5f);
        Close(cs.backMultiplierColor, cs.originalMaterials.backMaterial.GetColor(Tint));
        Close(cs.fogMultiplierColor, RenderSettings.fogColor);
        Close(cs.fogMultiplierColor, Camera.main.backgroundColor);
        Assert.True(cs.IsRoutineRunning);

        // The tutorial's stopped clock does not hold it up.
        Time.timeScale = 0f;
        // 45 frames at 1/60 s are 0.75 s, half of the 1.5 s fade, so the background should be near
        // (0.65, 0.5, 0.8). One frame moves the blend by about 0.011, which the 0.02 tolerance
        // covers.
        GameLoop.RunFrames(45, 1f / 60f);
        Close(Color.Lerp(cs.backMultiplierColor, back, 0.5f), cs.originalMaterials.backMaterial.GetColor(Tint), 0.02f);
        Close(Color.Lerp(cs.fogMultiplierColor, s.fogColor, 0.5f), RenderSettings.fogColor, 0.02f);

        // This makes 91 frames, about 1.517 s, one frame past the end, so rounding in the summed
        // frame times cannot leave the fade unfinished.
        GameLoop.RunFrames(46, 1f / 60f);
        Time.timeScale = 1f;
        Close(back, cs.originalMaterials.backMaterial.GetColor(Tint));
        Close(s.fogColor, RenderSettings.fogColor);
        Close(s.fogColor, Camera.main.backgroundColor);
        Close(s.roadMaterial.GetColor(Tint), cs.originalMaterials.roadMaterial.GetColor(Tint));
        Assert.False(cs.IsRoutineRunning);
    }

    [Fact]
    public void A_fade_of_no_time_applies_the_scheme_at_once_and_clears_the_wave()
    {
        var cs = Fixture(2);
        cs.SetColorScheme(0);
        // A wave must be under way first, or the zeros checked after the fade would hold without
        // anything being cleared.
        cs.StartWave(new Vector3(3, 0, 4), 4, 0.3f);
        GameLoop.RunFor(0.5f);
        Assert.True(cs.WaveFront > 0f);

        cs.FadeToState(0f);

        var s = cs.replacementMaterials[0];
        Assert.False(cs.IsRoutineRunning);
        Assert.Equal(0f, cs.WaveFront);
        Assert.Equal(0f, cs.originalMaterials.sandStrokeMaterial.GetFloat(Area));
        Close(s.backMaterial.GetColor(Tint), cs.originalMaterials.backMaterial.GetColor(Tint));
        Close(s.fogColor, RenderSettings.fogColor);
        // Running on shows that the wave's routine was stopped too; if it were still alive, it
        // would push the front out again from 0.
        GameLoop.RunFor(0.5f);
        Assert.Equal(0f, cs.WaveFront);
    }

    /// <summary>
    /// The front moves 30 m/s per multiplier step, so 0.25 s at 4 gives 0.25 * 120 = 30. A
    /// multiplier of 0 still moves at 30 m/s, negative time gives 0, and 10 s at 4 would be 1200
    /// but stops at WaveMaxRadius.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, 0f)]
    [InlineData(0.25f, 4, 30f)]
    [InlineData(1f, 4, 120f)]
    [InlineData(1f, 2, 60f)]
    [InlineData(1f, 0, 30f)]
    [InlineData(10f, 4, ColorSchemes.WaveMaxRadius)]
    [InlineData(-1f, 4, 0f)]
    public void The_wave_front_travels_at_its_multipliers_speed_up_to_the_edge_of_sight(float elapsed, int multiplier, float radius)
    {
        Assert.Equal(radius, ColorSchemes.WaveFrontAt(elapsed, multiplier), 3);
    }

    [Fact]
    public void A_wave_sets_off_from_the_car_and_its_front_moves_out_frame_by_frame()
    {
        var cs = Fixture(1);
        cs.SetColorScheme(0);
        var road = cs.originalMaterials.roadMaterial;
        var stroke = cs.originalMaterials.sandStrokeMaterial;
        var roadTint = road.GetColor(Tint);

        // Only x and z of the position reach the materials as the epicentre; the height of 1 is
        // not passed on in the values checked here.
        cs.StartWave(new Vector3(12f, 1f, -30f), 4, 0.3f);

        foreach (var m in new[] { road, stroke })
        {
            Assert.Equal(12f, m.GetFloat("_epicenterXPos"));
            Assert.Equal(-30f, m.GetFloat("_epicenterZPos"));
            Assert.Equal(cs.pointsEarningShadeColor, m.GetColor("_waveShadeColor"));
        }
        Assert.Equal(0f, cs.WaveFront);
        // Road and stroke take different wave colours: the road keeps its own tint with a
        // multiplier of 1, while the stroke gets the points tint with a multiplier of 0. The tint
        // was saved before StartWave for this comparison.
        Assert.Equal(roadTint, road.GetColor("_waveColor"));
        Assert.Equal(1f, road.GetFloat("_tintAffectMultiplier"));
        Assert.Equal(cs.pointsEarningTintColor, stroke.GetColor("_waveColor"));
        Assert.Equal(0f, stroke.GetFloat("_tintAffectMultiplier"));

        var fronts = new List<float>();
        // Four steps of 15 frames cover one second, with fronts expected near 30, 60, 90 and 120.
        // A frame is worth 2 m at this speed, so the 0.5 m tolerance used below notices even one
        // frame too many or too few.
        for (int i = 0; i < 4; i++)
        {
            GameLoop.RunFrames(15, 1f / 60f);
            fronts.Add(cs.WaveFront);
            Assert.Equal(cs.WaveFront, stroke.GetFloat(Area));
        }
        // A quarter second is 30 m at 120 m/s.
        for (int i = 0; i < fronts.Count; i++) Assert.Equal(30f * (i + 1), fronts[i], 0.5f);
        // The ground and fog have reached the boost colours; the front runs on until it is out of sight.
        Close(cs.backMultiplierColor, cs.originalMaterials.backMaterial.GetColor(Tint));
        Close(cs.fogMultiplierColor, RenderSettings.fogColor);
        Assert.True(cs.IsRoutineRunning);
        // The wave has already run for a second, so this full travel time overshoots the edge and
        // the front must come to rest exactly on the limit.
        GameLoop.RunFor(ColorSchemes.WaveMaxRadius / 120f);
        Assert.Equal(ColorSchemes.WaveMaxRadius, cs.WaveFront);
        Assert.False(cs.IsRoutineRunning);
    }

    [Fact]
    public void A_new_wave_stops_a_fade_and_starts_its_front_again()
    {
        var cs = Fixture(1);
        cs.SetColorScheme(0);
        cs.StartWave(Vector3.Zero, 4, 0.3f);
        GameLoop.RunFor(1f);
        // The fade gets 0.3 s of its 1.5 s before the second wave interrupts it. The 2 s run
        // afterwards outlasts the remaining 1.2 s, so a fade left running would show in the
        // background colour.
        cs.FadeToState(1.5f);
        GameLoop.RunFor(0.3f);
        cs.StartWave(new Vector3(5f, 0f, 5f), 4, 0.3f);
        Assert.Equal(0f, cs.WaveFront);
        GameLoop.RunFor(2f);
        // The fade would have ended on the scheme's ground by now; the wave holds the boost colour.
        Close(cs.backMultiplierColor, cs.originalMaterials.backMaterial.GetColor(Tint));
    }

    [Fact]
    public void Without_schemes_nothing_is_applied()
    {
        var cs = Fixture(0);
        var before = cs.originalMaterials.roadMaterial.GetColor(Tint);
        // With an empty list there is nothing to wrap round, and an integer remainder by a count
        // of 0 would throw. The call must return quietly, with CurrentScheme at -1 and the
        // materials as they were.
        cs.SetColorScheme(4);
        Assert.Equal(-1, cs.CurrentScheme);
        Assert.Equal(before, cs.originalMaterials.roadMaterial.GetColor(Tint));
    }
}
