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
    ];
    private static readonly string[] s_allocations = ["alloc-bytes-per-frame", "alloc-bytes-per-frame-all-threads"];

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
        foreach (var name in s_names.Except(s_allocations))
            Assert.True(double.TryParse(value[name], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0, $"{name}: {value[name]}");
        foreach (var name in s_allocations)
        {
            if (allocation != null) Assert.Equal(allocation, value[name]);
            else Assert.True(double.TryParse(value[name], NumberStyles.Float, CultureInfo.InvariantCulture, out _), $"{name}: {value[name]}");
        }
    }
}
