// Runs the launch lesson: opens its stages one after another behind the loading screen, passes the user's presses,
// drags and releases to the open stage, moves on when the stage is complete, when content asks (at once or after a
// delay) or when the user skips, narrates each stage after fading out what was playing, and keeps the mission
// clock, gliding it to each stage's time and ticking it from the launch on. The pre-launch steps from the hangar
// to the pad are in EducationMissionControl.PreLaunch.cs.
using System.Collections;
using Tessel.Engine;

[Tessel.ContentType]
public sealed partial class EducationMissionControl : Component
{
    private const double CountdownStartSeconds = -7 * 24 * 3600;
    private const float NarrationGapSeconds = 1f;
    private const float NarrationFadeInStep = 0.05f;
    private const float GlideFraction = 0.1f;
    private const float ReleaseScreenSeconds = 0.5f;
    // The controller holds the screen once and releases it this often, so a stray extra release elsewhere never
    // keeps the screen up, and the count never goes below zero.
    private const int ScreenReleases = 3;

    // --- Authoring settings, and the state the lesson keeps (in the order peers know them) ---

    /// <summary>The lesson in order; the first is the open stage, a finished stage is removed from the front.</summary>
    public List<EducationStage> stages = new();
    public List<InfoPoint> infoPoints = new();
    /// <summary>Clock seconds per second of game time; 0 stops the clock. Written by the launch rig.</summary>
    [NonSerialized] public float timeScale;
    /// <summary>The launch rig's controller, once the rig is shown.</summary>
    [NonSerialized] public EducationLaunchController? launchControl;
    [NonSerialized] public EducationStage? currentStage;
    [NonSerialized] public EducationPanel? panel;
    /// <summary>The audio source on this object.</summary>
    [NonSerialized] public AudioSource? narrator;
    /// <summary>The mission clock: negative counts down to the launch, positive counts from it.</summary>
    [NonSerialized] public TimeSpan EduTime;
    [NonSerialized] public TimeDisplay? td;
    /// <summary>Kept for authors; not read.</summary>
    public SceneObject? screenCanvas;
    /// <summary>The pointer's screen point at the last press or drag.</summary>
    [NonSerialized] public Vector2 position;
    [NonSerialized] public bool touching;
    /// <summary>Whole seconds between opening the first stage and starting its narration and clock.</summary>
    public int openingDelay;
    [NonSerialized] public Routine? activeSoundCoroutine;
    [NonSerialized] public Routine? activeTimeCoroutine;

    // --- Run-time state ---

    private InputState? _input;
    // Waits are read when yielded, so one instance serves every narration.
    private readonly WaitForSeconds _narrationGap = new(NarrationGapSeconds);

    // --- Life cycle ---

    protected override void OnStart() => StartRoutine(Opening());

    protected override void OnUpdate()
    {
        if (currentStage == null) return;
        var input = _input ??= InputState.Get(world);
        bool down = input.touchCount > 0 || input.GetMouseButton(0);
        if (!touching)
        {
            if (!down) return;
            position = PointerPosition(input);
            Down();
            touching = true;
        }
        else if (down)
        {
            position = PointerPosition(input);
            Drag();
        }
        else
        {
            Up();
            touching = false;
        }
    }

    // --- Operations peers and content call ---

    /// <summary>Closes the open stage and opens the next, with its narration, clock glide and panel text.</summary>
    public void AdvanceStage()
    {
        if (currentStage == null) return;
        StopRoutine(activeSoundCoroutine);
        StopRoutine(activeTimeCoroutine);
        currentStage.Close(reset: false);
        // By reference, as the stage is known: List.Remove would first make the stages' equality comparer.
        for (int i = 0; i < stages.Count; i++)
        {
            if (!ReferenceEquals(stages[i], currentStage)) continue;
            stages.RemoveAt(i);
            break;
        }
        // The last stage closed: the lesson is over, and the closed stage stays the current one.
        if (stages.Count == 0) return;
        currentStage = stages[0];
        currentStage.Open();
        StartStageNarrationAndGlide();
        panel?.SetStage(currentStage);
    }

    /// <summary>Advances once, <paramref name="delay"/> seconds of game time from now; each call schedules one more.</summary>
    public void AdvanceStageWithDelay(float delay) => Invoke(nameof(AdvanceStage), delay);

    /// <summary>Fires every action's completion of the open stage, as a skip does.</summary>
    public void CompleteCurrentStage() => currentStage?.Skip();

    /// <summary>The user's skip: refused while the panel has not shown the stage yet; while the launch rig flies
    /// with the clock running, it only speeds the rig up to the end of its stage.</summary>
    public void SkipStage()
    {
        if (panel != null && !panel.readyToSkip) return;
        if (launchControl != null)
        {
            launchControl.SkipStageAnim();
            var rigSound = launchControl.GetComponent<AudioSource>();
            if (rigSound != null) rigSound.enabled = false;
        }
        if (LaunchController == null || !LaunchController.activeInHierarchy || timeScale == 0f)
        {
            currentStage?.Skip();
            AdvanceStage();
        }
    }

    public void Down() => currentStage?.Down(position);

    public void Drag() => currentStage?.Drag(position);

    /// <summary>Passes a release to the open stage and advances when all its actions are complete.</summary>
    public void Up()
    {
        if (currentStage == null) return;
        currentStage.Up(position);
        if (currentStage.IsComplete) AdvanceStage();
    }

    /// <summary>Fades out the narration, plays the point's clip and shows the point on the panel.</summary>
    public void PresentInfoPoint(int index)
    {
        if (index < 0 || index >= infoPoints.Count)
        {
            Log.Error($"EducationMissionControl on \"{name}\": PresentInfoPoint({index}) names no information point; the lesson has {infoPoints.Count}.");
            return;
        }
        StopRoutine(activeSoundCoroutine);
        activeSoundCoroutine = StartRoutine(fadeAuxiliary(index));
        panel?.DisplayInfoPoint(infoPoints[index]);
    }

    /// <summary>Starts one more clock tick: each running tick adds a clock second per interval.</summary>
    public void startTick() => StartRoutine(Tick());

    /// <summary>Lets the rig and the clock run again at normal speed.</summary>
    public void StartTime() => launchControl?.SetSpeed(1f);

    // --- Routines ---

    /// <summary>Adds a clock second every 1/<see cref="timeScale"/> seconds; stands still while it is 0.</summary>
    public IEnumerator Tick() => NextTick();

    /// <summary>Glides the clock a tenth of the way each frame until within a second of
    /// <paramref name="desiredSeconds"/>, then sets it there; -666 hides the clock, 666 leaves it.</summary>
    public IEnumerator timeWarp(float desiredSeconds) => Glide(desiredSeconds);

    /// <summary>Fades out what the narrator plays, then plays the open stage's clips one after another.</summary>
    public IEnumerator fadePlayStageNarration() => Narration(-1);

    /// <summary>Fades out what the narrator plays, then plays the information point's clip.</summary>
    public IEnumerator fadeAuxiliary(int index) => Narration(index);

    // --- Helpers ---

    private IEnumerator Opening()
    {
        LoadingScreen.Subscribe();
        EduTime = TimeSpan.FromSeconds(CountdownStartSeconds);
        timeScale = 1f;
        td = world.FindFirst<TimeDisplay>();
        panel = world.FindFirst<EducationPanel>();
        launchControl = world.FindFirst<EducationLaunchController>();
        narrator = GetComponent<AudioSource>();
        if (narrator == null)
            Log.Warning($"EducationMissionControl on \"{name}\": no AudioSource on its object; the lesson runs without narration.");
        yield return null;

        for (int i = 0; i < stages.Count; i++) stages[i].Close(reset: true);
        if (stages.Count == 0)
        {
            Log.Warning($"EducationMissionControl on \"{name}\": the lesson has no stages.");
            ReleaseScreen();
            yield break;
        }
        currentStage = stages[0];
        currentStage.Open();
        panel?.SetStage(currentStage);
        yield return new WaitForSeconds(openingDelay);

        StartStageNarrationAndGlide();
        yield return new WaitForSeconds(ReleaseScreenSeconds);
        ReleaseScreen();
    }

    private static void ReleaseScreen()
    {
        for (int i = 0; i < ScreenReleases; i++) LoadingScreen.Unsubscribe();
    }

    private void StartStageNarrationAndGlide()
    {
        activeSoundCoroutine = StartRoutine(fadePlayStageNarration());
        activeTimeCoroutine = StartRoutine(timeWarp(currentStage!.time));
    }

    private static TimeSpan FromSeconds(float seconds) =>
        TimeSpan.FromMilliseconds(Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero));

    private static Vector2 PointerPosition(InputState input)
    {
        if (input.touchCount > 0) return input.touches[0].position;
        var mouse = input.mousePosition;
        return new Vector2(mouse.x, mouse.y);
    }
}
