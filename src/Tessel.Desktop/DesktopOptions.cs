// What the user asked of a run: screen, clock and limits, content, host, device and output files. The command line
// (CommandLine/) fills it; the run loops and the platform stand-ins read it.
namespace Tessel.Desktop;

/// <summary>The camera permission at start; the names are the command line's words.</summary>
public enum CameraState { granted, prompt, denied }

/// <summary>How a headless run answers the camera permission dialog.</summary>
public enum CameraAnswer { allow, deny }

public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const double DefaultStep = 1.0 / 60.0;
    public const double DefaultHeadlessDuration = 10.0;

    public int width { get; init; } = DefaultWidth;
    public int height { get; init; } = DefaultHeight;
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    public bool headless { get; init; }
    public double? duration { get; init; }
    public double? frameStep { get; init; }

    /// <summary>The shortest fixed step: a thousand frames a second. Below it a run of seconds would be millions of
    /// frames, a run that never ends for anyone waiting on it.</summary>
    public const double MinFrameStep = 0.001;
    /// <summary>The content server's base address; none means the app serves its own content.</summary>
    public string? server { get; init; }
    /// <summary>The experience the host designates; none means a picker (headless: the index's first entry).</summary>
    public string? experience { get; init; }
    /// <summary>The content folder to pack and serve; none means content/ here or above, else the published folder's.</summary>
    public string? content { get; init; }
    public CameraState camera { get; init; } = CameraState.prompt;
    public CameraAnswer cameraAnswer { get; init; } = CameraAnswer.allow;
    public string? script { get; init; }
    /// <summary>Where a window session's input is written as a replayable script.</summary>
    public string? record { get; init; }
    public string? analyticsPath { get; init; }
    public string? metricsPath { get; init; }
    public string? log { get; init; }
    /// <summary>Information lines reach the terminal too; warnings and errors always do.</summary>
    public bool verbose { get; init; }
    /// <summary>A logged line of this level or above fails the run (exit 7); none: the log never decides the exit code.</summary>
    public LogLevel? failOn { get; init; }
    public string dataDir { get; init; } = PreferenceStore.DefaultDataDirectory();
    public (double latitude, double longitude)? location { get; init; }
    /// <summary>The content stands in front of the device at once, without the placement road.</summary>
    public bool preview { get; init; }
    /// <summary>A changed experience is repacked and the running content replaced in place.</summary>
    public bool watch { get; init; }
    /// <summary>Run statistics as "name: value" lines on standard output at the end.</summary>
    public bool stats { get; init; }

    /// <summary>Reads the arguments of a run; on a mistake returns null and a message meant for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        CommandLine.TesselCommandLine.ParseRun(args, out error);

    /// <summary>A world on the clock this run asked for: a fixed step (always, headless) or the wall clock.</summary>
    public World CreateWorld(Logger? logger = null)
    {
        IFrameClock clock = frameStep is double step ? new FixedStepClock(step)
            : headless ? new FixedStepClock(DefaultStep)
            : new RealClock();
        var world = new World(clock, logger);
        world.screen.SetSize(width, height);
        // The world caps long frames to ride out stalls; an asked-for step is no stall.
        if (frameStep is double s && s > world.time.maximumDeltaTime) world.time.maximumDeltaTime = (float)s;
        return world;
    }

    /// <summary>True once the run has done what the limits ask; a window without limits runs until it is closed.</summary>
    public bool IsFinished(int frameCount, double seconds)
    {
        int? frameLimit = frames ?? (screenshot != null && duration == null ? 1 : null);
        if (frameLimit is int n && frameCount >= n) return true;
        double? limit = duration ?? (headless && frames == null ? DefaultHeadlessDuration : null);
        // Summed fixed steps land a hair short of the limit; that frame still counts as the last.
        return limit is double end && seconds >= end - 1e-9;
    }
}
