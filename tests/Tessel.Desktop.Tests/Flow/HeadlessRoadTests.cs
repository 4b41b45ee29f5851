// The app as content CI runs it: its own process, headless, on its embedded server, with a script, an analytics file
// and a duration, ending with code 0 and the flow's events in the order the flow sends them.
namespace Tessel.Desktop.Tests.Flow;

public sealed class HeadlessRoadTests
{
    [Fact]
    public void A_scripted_headless_run_writes_the_flows_events_in_order_and_exits_at_its_duration()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessel-road-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string script = Path.Combine(folder, "road.txt");
            File.WriteAllText(script, """
                at 1 press BeginScanningButton
                at 1.5 pose 0 1.5 -1.5 0 -45
                at 20 press StartExperienceButton
                """);
            string analytics = Path.Combine(folder, "analytics.jsonl");
            string log = Path.Combine(folder, "run.log");
            var result = TesselProcess.Run(new[]
            {
                "--headless", "--camera", "granted", "--script", script, "--analytics", analytics, "--duration", "40",
                "--log", log, "--data-dir", folder,
            });
            Assert.True(result.exitCode == 0, result.ToString());
            Assert.Contains("done: 2400 frames, 40.000 s, phase 6", result.output);

            var road = FlowRun.Road(FlowRun.ReadAnalytics(analytics)).ToList();
            Assert.Equal(new[]
            {
                "Section Startup", "Framework Version", "Section Start Bundle Download", "Completed Download Time",
                "Section Downloaded Bundle", "Section Placeholder Placed", "Section Experience Started", "Real Session Time",
            }, road);
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l == "INFO Attempted to send Java call");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
