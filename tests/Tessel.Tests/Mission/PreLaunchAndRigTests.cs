// The pre-launch steps stepped per frame (taxi, raise, fuelling, the swap to the rig and the launch button's
// place) and the launch rig's speeds, skip, freeze and fades.
using Tessel.Engine;

namespace Tessel.Tests.Mission;

/// <summary>
/// Drives EducationMissionControl and EducationLaunchController through the launch lesson and
/// checks scene objects, materials, sounds and speeds along the way. Two nested fixtures build the
/// surroundings: Pad for taxi, raising, fuelling and placement, and Rig for the flight with its
/// effects, sounds and two stages. Both run a few frames before a test takes over, so frame counts
/// and times start from a mission already running. Tests then call the mission's or the rig's
/// methods directly, step the world, and read the result from the objects.
/// </summary>
public sealed class PreLaunchAndRigTests
{
    /// <summary>
    /// Holds the objects the pre-launch steps move, fade or switch. The constructor hands most of
    /// them to the mission by reference, and tests read their state back through these fields.
    /// </summary>
    private sealed class Pad
    {
        public readonly MissionKit kit = new();
        public readonly EducationMissionControl mission;
        public readonly SceneObject hangarScene, terrain, padScene, fixtures, rocket, rigObject, gauge, bar, button, skip;
        public readonly Camera camera;
        public readonly Material cutout = new("cutout");

        public Pad()
        {
            var tw = kit.tw;
            camera = tw.Add<Camera>("Camera");
            // The camera's place decides where fuelling puts the launch button: it lies along x
            // from the origin, so the expected position and heading are easy to work out.
            camera.transform.position = new Vector3(2, 1, 0);
            // The result is dropped because nothing here assigns the mission's panel; the mission
            // finds it by itself, and the fuelling test reads it back as mission.panel.
            kit.Panel();
            var root = tw.Create("Mission", typeof(AudioSource));
            mission = root.AddComponent<EducationMissionControl>();
            mission.stages.Add(new EducationStage { time = 666 });
            hangarScene = tw.Create("HangarScene", root.transform);
            terrain = Renderer("Hangar_Terrain", hangarScene);
            padScene = tw.Create("LaunchPadScene", root.transform);
            fixtures = Renderer("fixtures", padScene);
            Renderer("Tower", padScene);
            rocket = tw.Create("Falcon", root.transform);
            rigObject = tw.Create("Rig", root.transform);
            // Hidden at first, so the fuelling test can see the mission swap it in for the rocket.
            rigObject.SetActive(false);
            gauge = tw.Create("Gauge");
            bar = tw.Create("Bar", gauge.transform);
            var buttonParent = tw.Create("ButtonParent");
            // With this scale a local length of 16 is 0.8 in the world, the distance expected for
            // the launch button.
            buttonParent.transform.localScale = Vector3.one * 0.05f;
            button = tw.Create("LaunchButton", buttonParent.transform);
            // The 0.1 in z must be gone after placement while the height of 0.3 must stay, so the
            // test can tell which parts of the old position are kept.
            button.transform.position = new Vector3(0, 0.3f, 0.1f);
            button.SetActive(false);
            skip = tw.Create("Skip");
            // The Button sits on a child, which is why the test looks for it with
            // GetComponentInChildren.
            tw.Create("Icon", skip.transform, typeof(Button));
            (mission.HangarScene, mission.LaunchPadScene, mission.FalconParent, mission.LaunchController) = (hangarScene, padScene, rocket, rigObject);
            (mission.fuelBar, mission.LaunchButton, mission.SkipButton, mission.cutoutMaterial) = (bar, button, skip, cutout);
            mission.GoVerticalEndRotationEuler = new Vector3(-90, 0, 0);
            // These frames run before any test counts, so the frame numbers asserted later do not
            // include them.
            tw.Step(3);
        }

        /// <summary>
        /// Each object gets a material of its own, so fading one cannot change the alpha read from
        /// another.
        /// </summary>
        private SceneObject Renderer(string name, SceneObject parent)
        {
            var obj = kit.tw.Create(name, parent.transform);
            obj.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material(name) };
            return obj;
        }

        /// <summary>
        /// Reads whichever material the renderer holds at the moment of the call, so after a swap
        /// it no longer follows the former one.
        /// </summary>
        public static float Alpha(SceneObject obj) => obj.GetComponent<MeshRenderer>()!.sharedMaterial!.color.a;

        /// <summary>
        /// Tests the condition before stepping, so a condition that already holds gives 0. The loop
        /// has no limit of its own, so the condition must come true at some point.
        /// </summary>
        public int FramesUntil(Func<bool> done)
        {
            int frames = 0;
            while (!done()) { kit.tw.Step(); frames++; }
            return frames;
        }
    }

    [Fact]
    public void The_taxi_slides_the_hangar_away_and_the_pad_in_over_174_frames_swapping_the_fixtures_at_frame_36()
    {
        var pad = new Pad();
        pad.mission.TaxiDone();
        // The taxi fades the renderers' own copies, made as it starts.
        var fixturesFormer = pad.fixtures.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // Counting starts at 1 because the taxi does its first frame of work inside TaxiDone. A
        // total of 174 therefore means 173 steps, and a swap at 36 is one seen after 35 steps.
        int swappedAt = 0, frames = 1;
        while (pad.hangarScene.activeSelf)
        {
            // The zero check keeps the first frame at which the cutout is seen; without it each
            // later frame would overwrite the number.
            if (swappedAt == 0 && pad.fixtures.GetComponent<MeshRenderer>()!.sharedMaterial == pad.cutout) swappedAt = frames;
            pad.kit.tw.Step();
            frames++;
        }
        Assert.Equal(36, swappedAt);
        Assert.Equal(174, frames);
        Assert.Equal(0f, Pad.Alpha(pad.terrain));
        Assert.Equal(new Vector3(0, 0, 40), pad.hangarScene.transform.localPosition);
        Assert.Equal(Vector3.zero, pad.padScene.transform.localPosition);
        // The fade-in runs past 1 and leaves the alpha at 1.5, so a change that clamps it would
        // show up here.
        Assert.Equal(1.5f, Pad.Alpha(pad.padScene.transform.Find("Tower")!.sceneObject));
        // The copy held since the start goes on being faded after the renderer has dropped it for
        // the cutout, whose own alpha must stay at 1.
        Assert.Equal(1.5f, fixturesFormer.color.a);
        Assert.Equal(1f, pad.cutout.color.a);
    }

    [Fact]
    public void Raising_and_fuelling_take_228_frames_each_and_fuelling_swaps_in_the_rig_and_places_the_launch_button()
    {
        var pad = new Pad();
        pad.mission.verticalDone();
        // The call itself does the first frame, so 227 further steps make the 228 of the test's
        // name; the fuelling count below works the same way.
        Assert.Equal(227, pad.FramesUntil(() => pad.rocket.transform.localRotation == Quaternion.Euler(-90, 0, 0)));

        pad.mission.fuelingDone();
        // The trigger and the disabled skip button are checked before any step, so both must
        // happen inside fuelingDone.
        Assert.True(MissionKit.Fired(pad.mission.panel!.anim!, "ShowLB"));
        Assert.False(pad.skip.GetComponentInChildren<Button>()!.enabled);
        int frames = pad.FramesUntil(() => pad.bar.transform.localScale.y == 1f);
        Assert.Equal(227, frames);
        Assert.True(pad.gauge.activeSelf);
        // The full bar is visible for one frame; the swap to the rig comes in the frame after it.
        pad.kit.tw.Step();
        Assert.False(pad.gauge.activeSelf);
        Assert.True(pad.rigObject.activeSelf);
        Assert.False(pad.rocket.activeSelf || pad.hangarScene.activeSelf || pad.fixtures.activeSelf);

        // 16 units of the parent's 0.05 toward the camera at (2, 1, 0), at the button's height, heading away and
        // pitched 70 degrees down.
        var b = pad.button.transform;
        Assert.True(pad.button.activeSelf);
        // 16 × 0.05 = 0.8 along x toward the camera, with the height of 0.3 kept and z back at 0.
        // The tolerance allows for float rounding.
        Assert.True((b.position - new Vector3(0.8f, 0.3f, 0)).magnitude < 1e-4f, b.position.ToString());
        Assert.True((b.forward - Quaternion.Euler(70, 270, 0) * Vector3.forward).magnitude < 1e-4f, b.forward.ToString());
    }

    [Fact]
    public void Placement_hands_the_pose_over_fades_the_hangar_and_stops_drawing_the_placement_layer()
    {
        var pad = new Pad();
        // The layer is given its name so that the mission can find number 12 by it.
        Layers.SetName(12, "ARSceneNode");
        var geometry = pad.kit.tw.Create("Geometry");
        geometry.transform.position = new Vector3(1, 0, 3);
        var hangar = pad.kit.tw.Create("Hangar", typeof(MeshRenderer));
        hangar.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { new Material("shed") };
        (pad.mission.GeometryParent, pad.mission.Hangar) = (geometry, hangar);
        // Starts with layer 0 alone. The expected mask has every bit but 12 set, so this start
        // shows that the mask is replaced; clearing one bit would leave it at 1.
        pad.camera.cullingMask = 1;

        pad.mission.HangarPlaced();
        Assert.Equal(new Vector3(1, 0, 3), pad.mission.transform.position);
        // Together with the line above: the mission takes over the world position (1, 0, 3), and
        // the geometry is left with no offset of its own.
        Assert.Equal(Vector3.zero, geometry.transform.localPosition);
        Assert.Equal(~(1 << 12), pad.camera.cullingMask);
        // The fade begins late. At 3.6 seconds the alpha has hardly dropped, at 4.1 about half is
        // gone, and by 4.7 the hangar is switched off.
        pad.kit.tw.StepSeconds(3.6);
        Assert.InRange(Pad.Alpha(hangar), 0.85f, 1f);
        pad.kit.tw.StepSeconds(0.5);
        Assert.InRange(Pad.Alpha(hangar), 0.3f, 0.6f);
        pad.kit.tw.StepSeconds(0.6);
        Assert.False(hangar.activeSelf);
    }

    /// <summary>
    /// Builds a rig that is first shown only once its lists are filled, and a mission that points
    /// at it. The tests share the order of the lists: effect 0 is the exhaust they read, effect 3
    /// starts switched off, and sounds are addressed by index.
    /// </summary>
    private sealed class Rig
    {
        public readonly MissionKit kit = new();
        public readonly EducationMissionControl mission;
        public readonly EducationLaunchController rig;
        public readonly Animator legs;
        public readonly ParticleSystem exhaust;
        public readonly SceneObject mark;
        public readonly List<AudioSource> sounds = new();

        public Rig()
        {
            var tw = kit.tw;
            mission = tw.Create("Mission", typeof(AudioSource)).AddComponent<EducationMissionControl>();
            // The first stage has one action, so a test can count how often advancing completes
            // it; the second is there to be advanced to.
            mission.stages.Add(new EducationStage { title = "Ascent", time = 666, actions = new() { kit.Probe("Watch") } });
            mission.stages.Add(new EducationStage { title = "Orbit", time = 666 });
            // No reference to this object or its child is handed over; the code under test finds
            // them by itself.
            var fastForward = tw.Create("FastForward");
            mark = tw.Create("Mark", fastForward.transform);
            var obj = tw.Create("Rig", typeof(AudioSource), typeof(Animator));
            // Switched off before the controller is added, so its first showing waits until
            // effects and sounds are in place.
            obj.SetActive(false);
            rig = obj.AddComponent<EducationLaunchController>();
            legs = tw.Create("Legs", obj.transform, typeof(Animator)).GetComponent<Animator>()!;
            legs.runtimeAnimatorController = MissionKit.Triggers("Extend");
            for (int i = 0; i < 4; i++)
            {
                var fx = tw.Create("Effect" + i, obj.transform, typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
                rig.particleSystems.Add(fx);
                var sound = tw.Create("Sound" + i, obj.transform, typeof(AudioSource)).GetComponent<AudioSource>()!;
                // Without this the sounds could start on their own, and a playing first sound
                // would prove nothing about the rig. Looping keeps them from running out during a
                // fade.
                sound.playOnAwake = false;
                sound.clip = AudioClip.Create("loop", 1000, 1, 1000, new float[1000]);
                sound.loop = true;
                rig.audioSources.Add(sound);
                sounds.Add(sound);
            }
            exhaust = rig.particleSystems[0];
            // The fourth effect is off so that the first showing has something to switch on.
            rig.particleSystems[3].sceneObject.SetActive(false);
            tw.Step(3);
            // Cleared after the mission's first frames, so no panel takes part in the rig tests.
            mission.panel = null;
            // This is the first showing, which starts the first sound's fade-in; the step at the
            // end gives the rig its first frame.
            obj.SetActive(true);
            mission.LaunchController = obj;
            mission.launchControl = rig;
            tw.Step();
        }
    }

    [Fact]
    public void The_rig_fades_its_first_sound_in_over_three_seconds_on_first_showing_and_switches_the_fourth_effect_on()
    {
        var r = new Rig();
        Assert.True(r.sounds[0].isPlaying);
        Assert.True(r.rig.particleSystems[3].sceneObject.activeSelf);
        Assert.False(r.mark.activeSelf);
        r.kit.tw.StepSeconds(1.5);
        // Half of the three-second fade, so about 0.5. The range absorbs the frames already run in
        // the constructor.
        Assert.InRange(r.sounds[0].volume, 0.4f, 0.6f);
        r.kit.tw.StepSeconds(1.7);
        Assert.Equal(1f, r.sounds[0].volume, 4);
    }

    // Skipping or not, the warp asked, then the animators' and particles' speeds, the mark and the clock's scale.
    [Theory]
    [InlineData(false, 2.5f, 1f, 2.5f, true, 2.5f)]
    [InlineData(false, 10f, 1f, 3f, true, 10f)]
    [InlineData(false, 1f, 1f, 1f, false, 1f)]
    [InlineData(false, 0f, 0f, 0f, false, 0f)]
    [InlineData(true, 10f, 50f, 50f, false, 1f)]
    [InlineData(true, 0f, 0f, 0f, false, 0f)]
    public void SetSpeed_warps_particles_up_to_three_times_and_the_clock_fully_and_a_skip_takes_only_a_freeze(
        bool skipping, float warp, float animatorSpeed, float particleSpeed, bool mark, float clockScale)
    {
        var r = new Rig();
        // The skip has to come first, because SetSpeed answers differently while one is running: a
        // warp of 10 then leaves the speeds at 50 and the clock at 1.
        if (skipping) r.rig.SkipStageAnim();
        r.rig.SetSpeed(warp);
        Assert.Equal((animatorSpeed, particleSpeed), (r.legs.speed, r.exhaust.simulationSpeed));
        Assert.Equal((mark, clockScale), (r.mark.activeSelf, r.mission.timeScale));
        // Even the freeze row expects the skip to be still on: SetSpeed(0) stops everything but
        // does not end it, which FreezeAndAdvance does.
        Assert.Equal(skipping, r.rig.isSkipping);
    }

    [Fact]
    public void A_skipped_flight_runs_fast_to_its_freeze_which_advances_the_lesson_and_StartTime_resumes_it()
    {
        var r = new Rig();
        r.mission.SkipStage();
        // With the rig in flight a skip does not change the stage at once. It speeds the flight up
        // to 50 and leaves the advance to FreezeAndAdvance.
        Assert.Equal("Ascent", r.mission.currentStage!.title);
        Assert.False(r.rig.GetComponent<AudioSource>()!.enabled);
        Assert.Equal(50f, r.legs.speed);

        var watch = (ProbeAction)r.mission.stages[0].actions![0];
        // Called by hand in place of the animation event that the next test lets fire.
        r.rig.FreezeAndAdvance();
        Assert.Equal("Orbit", r.mission.currentStage!.title);
        Assert.Equal(1, watch.completions);
        Assert.False(r.rig.isSkipping);
        Assert.Equal((0f, 0f, 0f), (r.legs.speed, r.exhaust.simulationSpeed, r.mission.timeScale));
        r.mission.StartTime();
        // Resuming goes back to normal speed and not to the 50 of the skip, because the freeze has
        // ended the skip.
        Assert.Equal((1f, 1f, 1f), (r.legs.speed, r.exhaust.simulationSpeed, r.mission.timeScale));
    }

    [Fact]
    public void A_skip_runs_the_flight_animation_fifty_times_as_fast_to_the_stage_end_event_which_freezes_it()
    {
        var r = new Rig();
        var clip = new AnimationClip("flight") { length = 10 };
        // The event calls the rig's method by its name, so renaming FreezeAndAdvance breaks the
        // link without a compile error.
        clip.AddEvent(new AnimationEvent { time = 8, functionName = "FreezeAndAdvance" });
        var controller = new AnimatorController("rig");
        controller.AddParameter("Launch", AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base").stateMachine.AddState("Fly", clip);
        var flight = r.rig.GetComponent<Animator>()!;
        flight.runtimeAnimatorController = controller;
        r.kit.tw.Step();

        r.mission.SkipStage();
        r.kit.tw.StepSeconds(0.1);
        // 0.1 s at 50 times is five seconds of flight, still short of the event at eight.
        Assert.Equal("Ascent", r.mission.currentStage!.title);
        // Eight seconds of flight at 50 times: 0.16 s.
        r.kit.tw.StepSeconds(0.1);
        Assert.Equal("Orbit", r.mission.currentStage!.title);
        // The flight's own animator is frozen too, although the event that stops it was raised by
        // that same animator.
        Assert.Equal((0f, 0f), (flight.speed, r.mission.timeScale));
        Assert.False(r.rig.isSkipping);
        r.mission.StartTime();
        Assert.Equal(1f, flight.speed);
    }

    [Fact]
    public void Launch_separation_legs_particles_and_fades_do_what_the_flight_asks()
    {
        var r = new Rig();
        var before = r.mission.EduTime;
        r.rig.Launch();
        r.kit.tw.StepSeconds(2.05);
        // The clock gains three whole seconds in 2.05, which fits one tick at launch and one after
        // each full second.
        Assert.Equal(before + TimeSpan.FromSeconds(3), r.mission.EduTime);

        r.rig.ExendLegs();
        Assert.True(MissionKit.Fired(r.legs, "Extend"));
        r.rig.ExtendFins();
        // No object named "Fins" exists here, so the call must log an error and let the test go
        // on.
        Assert.True(r.kit.tw.LoggedFragment(LogLevel.Error, "no active \"Fins\""));

        var parent = r.kit.tw.Create("SpeedParent", r.rig.transform);
        // The particles hang under a parent because it is the parent that OrientSpeedParticles
        // turns: 180 degrees about x for true, no rotation for false.
        r.rig.speedParticles = r.kit.tw.Create("Speed", parent.transform, typeof(ParticleSystem)).GetComponent<ParticleSystem>();
        r.rig.OrientSpeedParticles(true);
        Assert.Equal(Quaternion.Euler(180, 0, 0), parent.transform.localRotation);
        r.rig.OrientSpeedParticles(false);
        Assert.Equal(Quaternion.identity, parent.transform.localRotation);

        // A float of 2: a twentieth of the volume each 0.1 s; a fade-out of a silent sound starts from full.
        r.sounds[1].volume = 0f;
        r.rig.StartRoutine(r.rig.StopSoundFadeOut(new AnimationEvent { intParameter = 1, floatParameter = 2 }));
        // The first drop is made as the routine starts, before any step: 1 - 0.05 = 0.95.
        Assert.Equal(0.95f, r.sounds[1].volume, 4);
        r.kit.tw.StepSeconds(1.02);
        // Ten more drops in a second: 0.95 - 10 × 0.05 = 0.45. The remaining nine take 0.9 s, so
        // the 1.2 s below reach zero.
        Assert.Equal(0.45f, r.sounds[1].volume, 2);
        r.kit.tw.StepSeconds(1.2);
        Assert.Equal(0f, r.sounds[1].volume);
        r.rig.StartRoutine(r.rig.PlaySoundFadeIn(new AnimationEvent { intParameter = 2, floatParameter = 0 }));
        r.kit.tw.Step(10);
        // With a float of 0 the fade moves once a frame: one rise of 0.05 at the start and ten
        // from the steps make 0.55.
        Assert.Equal(0.55f, r.sounds[2].volume, 3);

        // The rig holds four sounds, so 9 is out of range and must be reported by number.
        r.rig.PlaySound(9);
        Assert.True(r.kit.tw.LoggedFragment(LogLevel.Error, "PlaySound(9) names no sound"));
    }
}
