// The presentation components: the global slow-motion control with its pitch, the section colours of interface
// images, and the drawn circle.
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Behaviours;

/// <summary>
/// Runs the presentation components one at a time in a fresh test world and checks what they do to
/// their surroundings: game time and sound pitch, image colours, line points, duplicate objects,
/// materials, cameras and lightmaps. Some of them act at once and others look again at intervals,
/// so the number of steps before a check is part of what is tested. Components that need their
/// settings at creation are placed from a template or copied from a prepared object, through Radio
/// and PlacedPackage.
/// </summary>
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// Runs after each test, so a colour chosen or a name claimed in one does not affect the next.
    /// </summary>
    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Half_speed_halves_game_time_and_pitch_and_reaches_sources_made_since_within_two_seconds()
    {
        var tw = new TestWorld();
        var first = tw.Add<AudioSource>("Rain");
        var scalar = tw.Add<TimeScalar>("Slow");
        scalar.mySliderFloat = 0.5f;
        tw.Step();
        tw.Step(60);
        Assert.Equal(0.5f, tw.time.timeScale);
        Assert.Equal(0.5f, tw.time.deltaTime / tw.time.unscaledDeltaTime, 4);
        Assert.Equal(0.5f, first.pitch);

        var later = tw.Add<AudioSource>("Thunder");
        tw.Step();
        // A source made after the slowdown keeps its normal pitch until the control next looks for
        // sources, so it must still be at 1 here.
        Assert.Equal(1f, later.pitch);
        // Two seconds of game time at half pace take four of the fixed step.
        tw.StepSeconds(4.1);
        Assert.Equal(0.5f, later.pitch);

        // A change of the slider reaches the sources already there within one step, without
        // waiting for the next periodic look.
        scalar.mySliderFloat = 1f;
        tw.Step();
        Assert.Equal(1f, tw.time.timeScale);
        Assert.Equal(1f, first.pitch);

        // Removed while slowed (the user leaves the experience), it leaves time at its normal pace.
        scalar.mySliderFloat = 0.35f;
        tw.Step();
        tw.world.Destroy(scalar.sceneObject);
        tw.Step();
        Assert.Equal(1f, tw.time.timeScale);
    }

    [Fact]
    public void A_named_colour_reaches_every_image_swapper_and_those_made_later()
    {
        var tw = new TestWorld();
        var canvas = tw.Add<Canvas>("Canvas");
        // The Image is added before its swapper. Callers check the colour without stepping the
        // world, so the swapper has to apply it as soon as it is added.
        SceneObject Swapped(string name)
        {
            var o = tw.world.CreateObject(name, canvas.transform);
            o.AddComponent<Image>();
            o.AddComponent<ImageColorSwapper>();
            return o;
        }
        var before = Swapped("Header");
        var image = before.GetComponent<Image>()!;
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);

        var swapper = before.GetComponent<ImageColorSwapper>()!;
        swapper.SwapColorAllComponents(ColorSwapper.sports);
        Assert.Equal(new Color(0xa4 / 255f, 0x17 / 255f, 0x12 / 255f, 1f), image.color);
        var after = Swapped("Footer").GetComponent<Image>()!;
        // Footer was made after the call, so its colour can only come from a value kept beyond the
        // images that existed then.
        Assert.Equal(image.color, after.color);

        // In the short form each digit is doubled: #0f08 reads as 00, ff, 00 and 88, which gives
        // pure green with an alpha of 136/255.
        swapper.SwapColorAllComponents("#0f08");
        Assert.Equal(new Color(0f, 1f, 0f, 0x88 / 255f), after.color);
        Assert.Equal(after.color, image.color);

        // Text that cannot be read as a colour must leave the previous one in place and name the
        // text in a warning.
        swapper.SwapColorAllComponents("not a colour");
        Assert.Equal(new Color(0f, 1f, 0f, 0x88 / 255f), image.color);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "\"not a colour\" is not a colour"));
    }

    [Fact]
    public void The_circle_is_drawn_closed_in_the_x_z_plane_and_redrawn_on_a_change()
    {
        var tw = new TestWorld();
        var obj = tw.Create("Shelter", typeof(LineRenderer), typeof(CircleGenerator));
        var line = obj.GetComponent<LineRenderer>()!;
        var circle = obj.GetComponent<CircleGenerator>()!;
        tw.Step();
        // With no resolution set there is nothing to draw, so the line has no points.
        Assert.Equal(0, line.positionCount);

        circle.resolution = 4;
        tw.Step();
        // Four segments put the points a quarter turn apart on a radius of 1: x is the cosine and
        // z the sine of 0, 90, 180 and 270 degrees. The fifth point returns to the first.
        var expected = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 0, 0) };
        Assert.Equal(5, line.positionCount);
        for (int k = 0; k < 5; k++) Assert.True((line.GetPosition(k) - expected[k]).magnitude < 1e-5f, $"point {k}");
        Assert.Equal(4, circle.prev);

        // Going back to 0 must clear the five points already drawn, not just skip the redraw.
        circle.resolution = 0;
        tw.Step();
        Assert.Equal(0, line.positionCount);
    }

    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    // Content sets the priority before the component is created, as an object placed from a template has it.
    private static SceneObject Radio(TestWorld tw, int priority, string name = "Radio")
    {
        // With three dollar signs, triple braces mark an inserted value and shorter runs stay
        // literal, so the JSON's own braces need no escaping.
        var json = $$$"""{"kind": "template", "root": {"name": "{{{name}}}", "components": [{"type": "AntiDuplicator", "priority": {{{priority}}}}]}}""";
        var reader = new ContentReader(TesselContent.CreateRegistry());
        return tw.world.Instantiate(reader.ReadTemplate(ContentReader.Parse(json, "radio.template.json"), "radio.template.json", new NoAssets()));
    }

    /// <summary>
    /// With priorities 1 and 1 or 2 and 1 the second object goes; with 1 and 2 the first one does.
    /// A newcomer therefore has to be strictly higher to replace the holder.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 1, false, true)]
    [InlineData(1, 2, true, false)]
    public void Of_two_objects_named_alike_the_lower_priority_goes_and_the_first_wins_a_tie(int first, int second,
        bool firstGoes, bool secondGoes)
    {
        var tw = new TestWorld();
        var a = Radio(tw, first);
        var b = Radio(tw, second);
        // Has the lowest priority of all but a name of its own, so it must survive.
        var other = Radio(tw, 0, "Clock");
        tw.Step();
        Assert.Equal(firstGoes, !a.Exists());
        Assert.Equal(secondGoes, !b.Exists());
        Assert.True(other.Exists());
        // The holder's entry outlives its object: a newcomer still has to outrank it.
        tw.world.Destroy(firstGoes ? b : a);
        tw.Step();
        // The late object equals the holder's priority, for example 2 against 2, and so loses the
        // tie even though the holder's object is gone.
        var late = Radio(tw, Math.Max(first, second));
        tw.Step();
        Assert.False(late.Exists());
    }

    [Fact]
    public void A_tap_switch_shows_one_model_at_a_time_in_turn_and_an_empty_one_says_so()
    {
        var tw = new TestWorld();
        var models = Enumerable.Range(0, 3).Select(i => tw.Create($"Model{i}")).ToList();
        var tap = tw.Add<tapSwitch>("Switch");
        tap.models = models;
        tw.Step();
        // Assert.Single fails unless exactly one model is active, so each reading also checks that
        // the others are hidden.
        int Shown() => Assert.Single(models, m => m.activeSelf) is var m ? models.IndexOf(m) : -1;
        Assert.Equal(0, Shown());
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            tap.Switch();
            seen.Add(Shown());
        }
        // Starting from model 0, four switches go to 1 and 2, wrap round to 0, and reach 1 again.
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);

        tw.Add<tapSwitch>("Empty");
        tw.Step();
        Assert.True(tw.LoggedFragment(LogLevel.Error, "tapSwitch on \"Empty\": no models"));
    }

    [Fact]
    public void A_queue_setter_orders_every_object_that_shares_its_material()
    {
        var tw = new TestWorld();
        var shared = new Material();
        var a = tw.Create("A", typeof(MeshRenderer));
        var b = tw.Create("B", typeof(MeshRenderer));
        a.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        b.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        a.AddComponent<QueueSetter>().renderQueue = 3100;
        tw.Step();
        // B has no setter of its own. It reads 3100 because the setter writes to the shared
        // material and not to a copy for A.
        Assert.Equal(3100, b.GetComponent<MeshRenderer>()!.sharedMaterial!.renderQueue);
    }

    [Fact]
    public void Canvases_made_later_are_pointed_at_the_scene_camera_within_ten_seconds()
    {
        var tw = new TestWorld();
        var camera = tw.Add<Camera>("ARCamera");
        var early = tw.Add<Canvas>("Early");
        var hidden = tw.Add<Canvas>("Hidden");
        // Hidden is switched off before the fix is added, so a search covering just active
        // canvases would miss it.
        hidden.sceneObject.SetActive(false);
        tw.Add<EventCameraFix>("Fix");
        tw.Step();
        Assert.Same(camera, early.worldCamera);
        // A hidden canvas is pointed too, so it has the camera the moment it is shown.
        Assert.Same(camera, hidden.worldCamera);
        var late = tw.Add<Canvas>("Late");
        tw.StepSeconds(5);
        // Five seconds in, the new canvas is still without a camera; the further 5.1 take it past
        // ten, by when the next look must have happened.
        Assert.Null(late.worldCamera);
        tw.StepSeconds(5.1);
        Assert.Same(camera, late.worldCamera);
    }

    // The package object is built live with empty settings, then copied: the copy is created with its settings and
    // its own renderers, as an object placed from a package is.
    private static (SceneObject copy, Renderer[] renderers) PlacedPackage(TestWorld tw, Texture2D[] lightmaps, params int[] indices)
    {
        var original = tw.Create("Package");
        var data = original.AddComponent<PackageLightmapData>();
        data.m_Lightmaps = lightmaps;
        data.m_RendererInfo = indices.Select((index, i) => new PackageLightmapData.RendererInfo
        {
            name = $"Roof{i}",
            renderer = tw.world.CreateObject($"Roof{i}", original.transform).AddComponent<MeshRenderer>(),
            lightmapIndex = index,
            lightmapOffsetScale = new Vector4(0.5f, 0.5f, i, 0f),
        }).ToArray();
        // The copy's renderer entries have to point at the copy's own children, as the original is
        // destroyed on the next line.
        var copy = tw.world.Instantiate(original);
        tw.world.Destroy(original);
        // Finds the renderers by name under the copy, in the order of the indices passed in, so a
        // test can match results to its input.
        var renderers = indices.Select((_, i) => (Renderer)copy.transform.Find($"Roof{i}")!.sceneObject.GetComponent<MeshRenderer>()!).ToArray();
        return (copy, renderers);
    }

    [Fact]
    public void A_package_s_lightmaps_join_the_scene_s_sharing_textures_it_already_has()
    {
        var tw = new TestWorld();
        var lighting = SceneLighting.Get(tw.world);
        var had = new Texture2D(2, 2);
        var brought = new Texture2D(2, 2);
        lighting.lightmaps.Add(new LightmapData { lightmapColor = had });
        lighting.lightmapMode = LightmapsMode.CombinedDirectional;

        var (_, renderers) = PlacedPackage(tw, new[] { brought, had }, 0, 1);
        // The scene already holds one texture at 0. The package's first is new and is appended at
        // 1, and its second is the one at 0, so package indexes 0 and 1 become 1 and 0.
        Assert.Equal(new[] { 1, 0 }, renderers.Select(r => r.lightmapIndex));
        // PlacedPackage writes the renderer's position into the third component, so the 1 shows
        // that this renderer got its own entry.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 0f), renderers[1].lightmapScaleOffset);
        Assert.Equal(new[] { had, brought }, lighting.lightmaps.Select(l => l.lightmapColor));
        Assert.Equal(LightmapsMode.NonDirectional, lighting.lightmapMode);

        // An index past the package's lightmaps stops at that renderer and leaves the scene's list alone.
        var (_, bad) = PlacedPackage(tw, new[] { new Texture2D(2, 2) }, 0, 3);
        // Roof0 was handled before the bad index was met, and the new texture would have come
        // third in the scene's list, so it holds 2. Roof1 keeps the -1 of a renderer without a
        // lightmap.
        Assert.Equal(2, bad[0].lightmapIndex);
        Assert.Equal(-1, bad[1].lightmapIndex);
        Assert.Equal(2, lighting.lightmaps.Count);
        Assert.True(tw.LoggedFragment(LogLevel.Error, "renderer \"Roof1\" names lightmap 3"));
    }
}
