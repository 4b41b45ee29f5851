// --stats at the end of a headless run: every figure once, as numbers, agreeing with the run's own last line, and
// the allocation figure's reason in its place when the content never ran long enough to measure.
using System.Globalization;

namespace Tessel.Desktop.Tests;

public sealed class RunStatisticsTests
{
    private static readonly string[] s_names =
    [
        "frames", "game-seconds", "wall-seconds", "game-seconds-per-wall-second", "frame-ms-median", "frame-ms-p99",
        "update-ms-median", "update-ms-p99", "late-update-ms-median", "late-update-ms-p99",
        "physics-queries-ms-median", "physics-queries-ms-p99", "animation-ms-median", "animation-ms-p99",
        "particles-ms-median", "particles-ms-p99", "interface-layout-ms-median", "interface-layout-ms-p99",
        "drawing-ms-median", "drawing-ms-p99", "alloc-bytes-per-frame", "alloc-bytes-per-frame-all-threads",
        "alloc-frames", "alloc-largest-frames",
    ];
    private static readonly string[] s_allocations = ["alloc-bytes-per-frame", "alloc-bytes-per-frame-all-threads"];
    private static readonly string[] s_allocatingFrames = ["alloc-frames", "alloc-largest-frames"];

    [Theory]
    // The content runs at once and past the warm-up: the allocation figure is a number.
    [InlineData(new[] { "--preview", "--duration", "5" }, 300, "5.000", null)]
    // The camera question is never answered without a script, so the content never starts.
    [InlineData(new[] { "--duration", "1", "--frame-step", "0.05" }, 20, "1.000", "n/a (content never ran)")]
    [InlineData(new[] { "--preview", "--duration", "2" }, 120, "2.000", "n/a (the run ended within 3 s of the content's start)")]
    public void A_headless_run_ends_with_every_figure_once(string[] args, int frames, string seconds, string? allocation)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--stats", "--experience", "Rocket Garden", .. args], output, error);

        Assert.True(code == 0, error.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int done = Array.FindLastIndex(lines, l => l.StartsWith("done: "));
        Assert.StartsWith($"done: {frames} frames, {seconds} s,", lines[done]);
        var figures = lines[(done + 1)..].Select(l => l.Split(": ", 2)).ToList();
        Assert.Equal(s_names, figures.Select(f => f[0]));
        var value = figures.ToDictionary(f => f[0], f => f[1]);
        Assert.Equal(frames.ToString(CultureInfo.InvariantCulture), value["frames"]);
        Assert.Equal(seconds, value["game-seconds"]);
        foreach (var name in s_names.Except(s_allocations).Except(s_allocatingFrames))
            Assert.True(double.TryParse(value[name], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0, $"{name}: {value[name]}");
        foreach (var name in s_allocations)
        {
            if (allocation != null) Assert.Equal(allocation, value[name]);
            else Assert.True(double.TryParse(value[name], NumberStyles.Float, CultureInfo.InvariantCulture, out _), $"{name}: {value[name]}");
        }
        if (allocation != null)
        {
            Assert.Equal("n/a", value["alloc-frames"]);
            Assert.Equal("n/a", value["alloc-largest-frames"]);
            return;
        }
        // The frames named are the largest of those counted, largest first, each within the steady part of the run.
        int allocating = int.Parse(value["alloc-frames"], CultureInfo.InvariantCulture);
        var named = value["alloc-largest-frames"] == "none" ? [] : value["alloc-largest-frames"].Split("; ")
            .Select(f => f.Split(' ')).Select(f => (at: double.Parse(f[0], CultureInfo.InvariantCulture), bytes: long.Parse(f[2], CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(Math.Min(allocating, 5), named.Count);
        Assert.Equal(named.OrderByDescending(f => f.bytes).Select(f => f.bytes), named.Select(f => f.bytes));
        Assert.All(named, f => Assert.InRange(f.at, 3.0, 5.0));
    }
}

public sealed class AllocatingFramesTests
{
    [Fact]
    public void The_steady_frames_that_allocated_are_counted_and_the_largest_named_largest_first()
    {
        var world = new World(new FixedStepClock(0.25));
        var stats = RunStatistics.Attach(world, new DesktopOptions { stats = true }, () => FlowPhase.Running)!;
        // Frames end at 0.25 s, 0.5 s, ...: the content runs from the first, and the steady part follows the frame at 3.25 s.
        int[] sizes = [4096, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 100, 0, 3000, 200, 0, 5000, 300, 400, 50, 7000];
        var keep = new List<byte[]>(sizes.Length);
        foreach (int size in sizes)
        {
            stats.BeginFrame();
            world.Step();
            if (size > 0) keep.Add(new byte[size]);
            stats.EndFrame();
        }
        var output = new StringWriter();
        stats.Write(output);

        var value = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(": ", 2)).ToDictionary(f => f[0], f => f[1].Trim());
        Assert.Equal("7", value["alloc-frames"]);
        Assert.Matches(@"^5\.500 s 70\d\d B; 4\.500 s 50\d\d B; 3\.750 s 30\d\d B; 5\.000 s 4\d\d B; 4\.750 s 3\d\d B$", value["alloc-largest-frames"]);
    }
}
