// The Storm Watch sample as the packed repository content delivers it: the town's named parts stand where
// interactions will need them, its signs read toward the user, its clouds, gusts, lightning and clearing play, its
// sounds and effects come and go with the storm, its labels turn to the user walking round, and its live figures
// follow the data file the content server reads at each request.
using System.Globalization;
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Desktop.Tests.Packing;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Flow;

/// <summary>
/// Each test starts a run through Placed, which returns once the town has been up for half a
/// second, then steps the clock by hand and inspects the live scene objects. Simulated time only
/// moves when a test steps it, so the waits are tuned to the lengths of the fades and clips and the
/// order of steps matters. At, Below and TextAt find parts by their path in the town.
/// </summary>
public sealed class StormWatchTests
{
    /// <summary>
    /// Serves as the default live data folder and as the source of the copy that the live figures
    /// test edits.
    /// </summary>
    private static string RepositoryExperiences => Path.Combine(PackerTests.RepositoryContent(), "experiences");

    /// <summary>
    /// Starts a preview run, waits up to 3 s for phase 6, when the experience is running, and lets
    /// half a second more pass; later checks count on that half second. The caller owns the run and
    /// must both dispose it and call DeleteFiles.
    /// </summary>
    private static FlowRun Placed(string script = "", string? liveData = null)
    {
        var run = FlowRun.Start(script, experience: "Storm Watch", preview: true, liveData: liveData ?? RepositoryExperiences);
        run.StepUntil(() => run.phase == 6, 3, "phase 6");
        run.StepTo(run.time + 0.5);
        return run;
    }

    /// <summary>An object of the placed town by its path below the town's root.</summary>
    private static SceneObject At(FlowRun run, string path) => Below(run, path)?.sceneObject
        ?? throw new InvalidOperationException($"no object {path} in the placed town");

    /// <summary>
    /// Tries the path under the StormWatch child first and then directly under the town's root, and
    /// gives null when neither has it. Use this rather than At to check that something is gone,
    /// since At throws.
    /// </summary>
    private static Transform? Below(FlowRun run, string path)
    {
        var town = run.manager.AssetBundleInstance!.transform;
        return town.Find("StormWatch/" + path) ?? town.Find(path);
    }

    /// <summary>
    /// Reads the text at the moment of the call, so call it again after stepping.
    /// </summary>
    private static string TextAt(FlowRun run, string path) => At(run, path).GetComponent<Text>()!.text;

    /// <summary>
    /// Turns a colour string into a Color for comparison, and throws on one that does not parse so
    /// that a bad constant cannot pass as some default colour.
    /// </summary>
    private static Color Html(string colour) => ColorUtility.TryParseHtmlString(colour, out var c) ? c : throw new ArgumentException(colour);

    [Fact]
    public void The_town_has_its_named_parts_and_its_hidden_cards_and_signs_read_toward_the_user()
    {
        using var run = Placed();
        try
        {
            string[] shown = ["House1", "House2", "House3", "River", "FloodGauge", "FloodGauge/Needle", "Shelter", "Shelter/Volume",
                              "Signs", "RiverSign", "ShelterSign", "StormClouds", "Rain", "Lightning"];
            // These parts exist from the start but are switched off, so the lookup has to find
            // inactive objects too.
            string[] hidden = ["House1/Card", "House2/Card", "House3/Card", "FloodGauge/Reading", "AllClearSign", "TutorialCard", "Lightning/Bolt"];
            var town = run.manager.AssetBundleInstance!.transform;
            // Hides the class's At inside this test. A path with a slash is looked up below the
            // town first; a bare name, or a path not found there, is searched for in the whole run
            // by its last part, so "River" goes straight to run.Find.
            SceneObject At(string path) => (path.Contains('/') ? town.Find("StormWatch/" + path) ?? town.Find(path) : null)?.sceneObject ?? run.Find(path.Split('/')[^1]);
            // A shown part needs itself and its parents active, while a hidden one must be
            // switched off itself, whatever its parents are.
            Assert.All(shown, p => Assert.True(At(p).activeInHierarchy, p));
            Assert.All(hidden, p => Assert.False(At(p).activeSelf, p));
            Assert.True(At("House1").GetComponent<BoxCollider>() != null && At("River").GetComponent<BoxCollider>() != null);
            Assert.True(At("Shelter/Volume").GetComponent<BoxCollider>()!.isTrigger);

            var device = run.world.FindFirst<Camera>()!.transform.position;
            foreach (var canvas in new[] { "RiverSign/Board", "ShelterSign/Board", "House2/Card", "FloodGauge/Reading", "TutorialCard" })
            {
                var t = At(canvas).transform;
                var toDevice = device - t.position;
                // The height difference is dropped so that only the turn about the vertical
                // counts. A dot product below -0.8 then means that the canvas faces away from the
                // device to within about 37 degrees.
                toDevice.y = 0;
                // A world-space canvas reads from its -z side.
                Assert.True(Vector3.Dot(t.forward, toDevice.normalized) < -0.8f, $"{canvas} faces {t.forward}, the device is towards {toDevice}");
            }
        }
        finally { run.DeleteFiles(); }
    }

    [Fact]
    public void The_clouds_drift_gust_to_a_side_flash_lightning_and_clear_away_with_the_rain()
    {
        using var run = Placed();
        try
        {
            var clouds = run.Find("StormClouds");
            var storm = clouds.GetComponent<Animator>()!;
            var cloudA = run.Find("CloudA").transform;
            // The drift is judged on one cloud's own local x, which is separate from the gust that
            // moves the whole StormClouds object.
            float before = cloudA.localPosition.x;
            run.StepTo(run.time + 1.5);
            Assert.NotEqual(before, cloudA.localPosition.x, 3);

            storm.SetTrigger("Gust");
            run.StepTo(run.time + 0.85);
            // The gust may go to either side, so its size is checked first. The side must then
            // agree with Direction: 0 gives -0.5 and a negative x, 1 gives 0.5 and a positive x.
            Assert.InRange(Math.Abs(clouds.transform.localPosition.x), 0.25f, 0.4f);
            Assert.Equal(Math.Sign(storm.GetInteger("Direction") - 0.5f), Math.Sign(clouds.transform.localPosition.x));
            run.StepTo(run.time + 2);
            Assert.Equal(0f, clouds.transform.localPosition.x, 2);

            var lightning = run.Find("Lightning").GetComponent<Animator>()!;
            lightning.SetTrigger("Flash");
            // The trigger needs frames to take effect, so two are stepped before the bolt is
            // looked for; a second later the clip must have hidden it and reset Flashing.
            run.Step();
            run.Step();
            Assert.True(run.Find("Bolt").activeSelf);
            Assert.True(lightning.GetBool("Flashing"));
            run.StepTo(run.time + 1);
            Assert.False(run.Find("Bolt").activeSelf);
            Assert.False(lightning.GetBool("Flashing"));

            // Calm is a lasting state, not a trigger. Within 3.5 s the rain must be switched off
            // and the clouds lifted above 1.5 in local height.
            storm.SetBool("Calm", true);
            run.StepTo(run.time + 3.5);
            Assert.False(run.Find("Rain").activeSelf);
            Assert.True(clouds.transform.localPosition.y > 1.5f);
            Assert.True(run.log.Contains(LogLevel.Info, "Invoking Decouple start event"));
            // Any warning or error during the run fails the test, and the whole log is shown as
            // the message.
            Assert.False(run.log.Entries.Any(e => e.Level != LogLevel.Info), run.LogText());
        }
        finally { run.DeleteFiles(); }
    }

    [Fact]
    public void The_storm_sounds_rains_and_strikes_and_its_clearing_fades_it_all_away_and_dries_the_roofs()
    {
        using var run = Placed();
        try
        {
            var wind = At(run, "Sounds/Wind").GetComponent<AudioSource>()!;
            var rain = At(run, "Sounds/Rain").GetComponent<AudioSource>()!;
            var roof = At(run, "House1/Roof").GetComponent<MeshRenderer>()!;
            // Both loops fade in together over two seconds from the start.
            Assert.True(wind.isPlaying && rain.isPlaying);
            // Half a second into a two-second fade an even rise stands near 0.25; the wide range
            // leaves room for the frames spent on placing.
            Assert.InRange(wind.volume, 0.1f, 0.5f);
            Assert.Equal(wind.volume, rain.volume, 3);
            Assert.True(At(run, "StormClouds/Rain").GetComponent<ParticleSystem>()!.isEmitting);
            Assert.True(At(run, "Splashes").GetComponent<ParticleSystem>()!.isEmitting);
            // The roof's material and the story button's colour are noted here in the storm and
            // checked again once it has calmed, so both swaps are proved.
            Assert.Equal("RoofWet", roof.sharedMaterial!.name);
            Assert.Equal(Html(ColorSwapper.sports), At(run, "StormDesk/StoryButton").GetComponent<Image>()!.color);
            // Baked light on the ground, the shelter's drawn radius, the flood drawn after the see-through parts.
            var ground = At(run, "Ground").GetComponent<MeshRenderer>()!;
            // The ground holds only an index into the scene's lightmaps, so the texture is reached
            // through it.
            Assert.Equal("ground-lightmap", SceneLighting.Get(run.world).lightmaps[ground.lightmapIndex].lightmapColor!.name);
            Assert.Equal(49, At(run, "Shelter/Radius").GetComponent<LineRenderer>()!.positionCount);
            Assert.Equal(3100, At(run, "FloodWater").GetComponent<MeshRenderer>()!.sharedMaterial!.renderQueue);

            // With the half second from Placed this makes about 2.7 s, past the end of the
            // two-second fade.
            run.StepTo(run.time + 2.2);
            Assert.Equal(1f, wind.volume, 3);
            Assert.Equal(1f, rain.volume, 3);
            // The opening salvo of strikes has played and removed itself.
            Assert.Null(Below(run, "StormClouds/Salvo"));

            // A flash strikes sparks and rolls thunder from its own clip's events.
            var thunder = At(run, "StormClouds/Lightning/ThunderSound").GetComponent<AudioSource>()!;
            var sparks = At(run, "StormClouds/Lightning/Sparks").GetComponent<ParticleSystem>()!;
            // Silences thunder left over from the opening strikes, so that isPlaying below can
            // only come from the new flash.
            thunder.Stop();
            At(run, "StormClouds/Lightning").GetComponent<Animator>()!.SetTrigger("Flash");
            run.Step();
            run.Step();
            Assert.True(sparks.particleCount > 0);
            Assert.True(thunder.isPlaying);

            At(run, "StormClouds").GetComponent<Animator>()!.SetBool("Calm", true);
            run.StepTo(run.time + 1);
            // One second after the calm the fade down is about half done, and both loops must
            // still be level with each other.
            Assert.InRange(wind.volume, 0.4f, 0.7f);
            Assert.Equal(wind.volume, rain.volume, 3);
            Assert.StartsWith("Roof", roof.sharedMaterial!.name);
            Assert.DoesNotContain("Wet", roof.sharedMaterial!.name);
            Assert.Equal(Html(ColorSwapper.ORVO), At(run, "StormDesk/StoryButton").GetComponent<Image>()!.color);
            Assert.Equal("River falling\nTake care", TextAt(run, "Signs/RiverSign/Board/Text"));
            // Now 2.3 s after the calm, the fade is over: the loops must have stopped playing, not
            // merely reached zero volume.
            run.StepTo(run.time + 1.3);
            Assert.False(wind.isPlaying || rain.isPlaying);
            Assert.Equal(0f, wind.volume, 3);
            Assert.False(At(run, "Splashes").GetComponent<ParticleSystem>()!.isEmitting);
            Assert.False(run.log.Entries.Any(e => e.Level != LogLevel.Info), run.LogText());
        }
        finally { run.DeleteFiles(); }
    }

    [Fact]
    public void The_labels_turn_to_the_user_walking_round_and_slow_motion_slows_time_and_pitch()
    {
        // From the start, then standing at the town's side (its right as the user first sees it) looking at it.
        using var run = Placed("at 1.0 pose 1.6 1.2 0 -90 -25");
        try
        {
            // The card and the reading start hidden, so they are switched on before the clock
            // moves to let them turn to the user.
            At(run, "House2/Card").SetActive(true);
            At(run, "FloodGauge/Reading").SetActive(true);
            // This is an absolute time, half a second after the script's pose at 1.0, which gives
            // the labels time to turn.
            run.StepTo(1.5);
            // Must be read after that step, or it would give the starting place instead of the
            // town's side.
            var camera = run.world.FindFirst<Camera>()!.transform.position;
            Vector3 ToCamera(string path) => (camera - At(run, path).transform.position).normalized;
            // Interface boards read from their back, so their front looks away from the user.
            foreach (string board in new[] { "House2/Card", "Signs/RiverSign/Board", "FloodGauge/Reading" })
            {
                var t = At(run, board).transform;
                var flat = ToCamera(board);
                flat.y = 0;
                Assert.True(Vector3.Dot(t.forward, flat.normalized) < -0.85f, $"{board} faces {t.forward}, the user is towards {flat}");
            }
            // The shelter sign turns at most 30 degrees from its rest.
            var sign = At(run, "Signs/ShelterSign/Board").transform;
            // The board reads from its back, so at rest its forward is the opposite of the sign's
            // own.
            var signRest = -At(run, "Signs/ShelterSign").transform.forward;
            float signTurn = Vector3.Angle(Flat(sign.forward), Flat(signRest));
            // The lower bound proves that the sign did turn nearly to its limit; the upper one
            // allows half a degree over 30.
            Assert.InRange(signTurn, 25f, 30.5f);
            // Past its limit the label follows two thirds of the rest of the way round.
            var label = At(run, "Shelter/LabelMount").transform;
            var shelterFront = Flat(At(run, "Shelter").transform.forward);
            float full = Vector3.Angle(Flat(ToCamera("Shelter/LabelMount")), shelterFront);
            // Makes sure the user stands far beyond the 35 degree limit, without which the
            // softened angle below would prove little.
            Assert.True(full > 90f, $"the user stands {full} degrees round from the shelter's front");
            // A third of the angle beyond 35 degrees is held back. At 110 degrees round, 0.33 x 75
            // = 24.75 is taken off and the label should stand at 85.25, give or take 1.5.
            float soft = full - 0.33f * (full - 35f);
            Assert.InRange(Vector3.Angle(Flat(label.forward), shelterFront), soft - 1.5f, soft + 1.5f);
            // The arrow points at the shelter's door, the pin straight down.
            var arrow = At(run, "Signs/ShelterSign/Arrow").transform;
            var door = At(run, "Shelter/Door").transform.position;
            // A dot product above 0.999 allows an error of about 2.5 degrees.
            Assert.True(Vector3.Dot(arrow.forward, (door - arrow.position).normalized) > 0.999f);
            Assert.True(Vector3.Dot(At(run, "Shelter/PinMount/Pin").transform.forward, Vector3.down) > 0.999f);

            var wind = At(run, "Sounds/Wind").GetComponent<AudioSource>()!;
            // One press must slow the world's clock and the wind's pitch alike and swap the two
            // buttons, so that NormalButton is there to be pressed for the way back. The step
            // after each press lets the change reach the sound.
            Assert.True(At(run, "StormDesk/SlowButton").GetComponent<Button>()!.Press());
            run.Step();
            Assert.Equal(0.35f, run.world.time.timeScale, 3);
            Assert.Equal(0.35f, wind.pitch, 3);
            Assert.True(At(run, "StormDesk/NormalButton").activeSelf);
            Assert.False(At(run, "StormDesk/SlowButton").activeSelf);
            Assert.True(At(run, "StormDesk/NormalButton").GetComponent<Button>()!.Press());
            run.Step();
            Assert.Equal(1f, run.world.time.timeScale, 3);
            Assert.Equal(1f, wind.pitch, 3);
        }
        finally { run.DeleteFiles(); }
    }

    /// <summary>
    /// Drops the height so that angles measure only the turn about the vertical. The result is not
    /// of unit length, which Vector3.Angle does not need.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.x, 0, v.z);

    [Fact]
    public void The_live_figures_follow_the_data_file_edited_during_the_run_and_keep_their_values_through_a_broken_one()
    {
        string scratch = Directory.CreateTempSubdirectory("tessel-storm-live-").FullName;
        string experiences = Path.Combine(scratch, "experiences");
        // The test rewrites the figures, so it works on a copy and leaves the repository's file
        // alone.
        PackerTests.CopyFolder(Path.Combine(RepositoryExperiences, "storm-watch", "data"), Path.Combine(experiences, "storm-watch", "data"));
        string figures = Path.Combine(experiences, "storm-watch", "data", "figures.json");
        using var run = Placed(liveData: experiences);
        try
        {
            // A local function, so each call reads the five texts afresh: wind, river, time of the
            // reading, gauge level and trend.
            string[] shown() => [TextAt(run, "StormDesk/LiveStrip/Wind/Value"), TextAt(run, "StormDesk/LiveStrip/River/Value"),
                                 TextAt(run, "StormDesk/LiveStrip/Reading/Value"), TextAt(run, "FloodGauge/Reading/Level"), TextAt(run, "FloodGauge/Reading/Trend")];
            var needle = At(run, "FloodGauge/Needle").transform;
            // These values come from the repository's figures.json, so changing that sample data
            // means changing them here.
            Assert.Equal(["62", "3.4", "18:20", "3.4", "rising"], shown());
            // The needle moves in step with the level: 3.4 stands at 0.266 and 3.9 at 0.311 below,
            // which is 0.09 of height for each unit.
            Assert.Equal(0.266f, needle.localPosition.y, 3);

            // The feed publishes a new reading while the town runs: the next refreshes show it.
            long at = 1798138800000;
            File.WriteAllText(figures, StormWatchAssets.Figures(75, 101, 3.9, "still rising", at));
            // Waits only for the wind speed; the other figures are checked at once after it, so
            // one refresh must bring them all.
            run.StepUntil(() => shown()[0] == "75", 7, "the edited wind speed");
            // The expected time is worked out in the machine's own time zone, so the test holds in
            // any zone, and the invariant culture keeps the colon.
            string time = DateTimeTools.MStoDateTimeLocal(at).ToString("HH:mm", CultureInfo.InvariantCulture);
            Assert.Equal(["75", "3.9", time, "3.9", "still rising"], shown());
            Assert.Equal(0.311f, needle.localPosition.y, 3);

            // A half-written document is warned about and the figures stay as they were.
            File.WriteAllText(figures, """{"wind": {"speed": 80""");
            // Waits as long as the earlier refresh was allowed, so the broken text is sure to have
            // been fetched before the figures are compared.
            run.StepTo(run.time + 7);
            Assert.Contains(run.log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("is not JSON", StringComparison.Ordinal));
            Assert.Equal(["75", "3.9", time, "3.9", "still rising"], shown());
        }
        finally
        {
            run.DeleteFiles();
            // The scratch folder belongs to this test and not to the run, so DeleteFiles alone
            // would not cover it.
            Directory.Delete(scratch, recursive: true);
        }
    }
}
