// Expect lines against the real app headless: the flow's phases, its screens and buttons by path, the texts they
// show and the analytics sent, over the whole road of one experience.
namespace Tessel.Desktop.Tests.Flow;

/// <summary>
/// One script runs in process through FlowRun up to 9.5 s, past its last line. Its final two lines,
/// phase 5 and the scaled event, are written to fail, so exactly those two errors must be logged.
/// xunit never runs tests of one collection in parallel with each other.
/// </summary>
[Collection(FlowCollection.Name)]
public sealed class ScriptExpectationTests
{
    [Fact]
    public void The_road_checked_line_by_line_fails_only_where_the_app_differs()
    {
        using var run = FlowRun.Start("""
            at 0.3 expect phase 2
            at 0.3 expect Phase2_Download/Card/BeginScanningButton active
            at 0.3 expect BeginScanningButton text "Start scanning"
            at 0.3 expect event Framework Version
            at 0.5 press BeginScanningButton
            at 0.5 pose 0 1.5 -1.5 0 -45
            at 0.5 expect phase 3
            at 0.5 expect Phase2_Download inactive
            at 5 drag 270 480 300 520 1
            at 9 press StartExperienceButton
            at 9 expect phase 6
            at 9 expect event Dragged Placeholder
            at 9 expect Canvas/Phase6_Running/ReturnButton active
            at 9 expect StartExperienceButton inactive
            at 9 expect phase 5
            at 9 expect event Scaled Placeholder
            """);
        try
        {
            run.StepTo(9.5);
            Assert.Equal(FlowPhase.Running, run.phase);
        }
        finally
        {
            // The log and the failure count are read after this, so they must outlive disposal;
            // the using then disposes the run a second time.
            run.Dispose();
        }

        var errors = run.log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.Equal(2, errors.Length);
        // Script lines count from 1, so the phase 5 expectation is the fifteenth.
        Assert.Equal("script line 15: expect phase 5: wanted phase 5, saw phase 6", errors[0]);
        // Only the start is compared, because the message goes on to list further sent events.
        Assert.StartsWith("script line 16: expect event Scaled Placeholder: wanted \"Scaled Placeholder\" sent, saw only \"Completed Section\", \"Framework Version\"", errors[1]);
        Assert.Contains("\"Dragged Placeholder\"", errors[1]);
        Assert.Equal(2, run.runner.failures);
        run.DeleteFiles();
    }
}
