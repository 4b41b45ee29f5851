// The triggers answering the desktop as a user drives it, headless from a script: the device's pose is the camera's,
// so walking up to an object, into a volume and turning to look at a gauge fire the camera triggers; a drag is a
// one-finger swipe and a tap a lifted finger; a key reaches the key listener. Each trigger shows a marker.
namespace Tessel.Desktop.Tests.Authoring;

public sealed class TriggersOnTheDesktopTests
{
    /// <summary>An object with a trigger and an <c>ObjectPhaser</c> whose one phase is a hidden marker child; the
    /// trigger's events show (and on going away hide) the marker. Content stands facing the device, turned half
    /// round, so a local (x, y, z) is (-x, y, -z) in the room.</summary>
    private static string Watched(string name, string position, string trigger, string extra = "") => $$"""
        {"name": "{{name}}", "position": {{position}}, "components": [{{extra}}
          {{trigger}},
          {"type": "ObjectPhaser", "id": "{{name}}Phaser", "phases": [{"name": "seen", "ActiveAlone": [{"ref": "#{{name}}Mark"}]}]}],
         "children": [{"name": "Mark", "id": "{{name}}Mark", "active": false}]},
        """;

    private static string Calls(string name, string method) => $$"""[{"target": {"ref": "#{{name}}Phaser"}, "method": "{{method}}", "argument": 0}]""";
    private static string Show(string name) => $$"""{"OnComplete": {{Calls(name, "ShowPhase")}}}""";
    private static string Hide(string name) => $$"""{"OnComplete": {{Calls(name, "HidePhase")}}}""";

    private static readonly string Town =
        Watched("River", "[0, 0, -1.5]",
            $$"""{"type": "ProximityAction", "activateDistance": 1, "deactivateDistance": 1.5, "Event": {{Show("River")}}, "OnDeactivateAction": {{Hide("River")}}}""") +
        Watched("Shelter", "[2, 0, 0]",
            $$"""{"type": "ColliderAction", "inEvent": {{Show("Shelter")}}, "outEvent": {{Hide("Shelter")}}}""",
            """{"type": "BoxCollider", "center": [0, 1.5, 0], "size": [1, 3, 1]},""") +
        Watched("Gauge", "[-2, 1, 0]",
            $$"""{"type": "ConecastingAction", "activateAngle": 5, "timeNeeded": 0.3, "deactivateAngle": 10, "Event": {{Show("Gauge")}}, "OnDeactivateAction": {{Hide("Gauge")}}}""") +
        Watched("Bell", "[0, 1, 0]",
            $$"""{"type": "TapAction", "Event": {{Show("Bell")}}}""",
            """{"type": "BoxCollider", "size": [0.4, 0.4, 0.4]},""") +
        Watched("Storm", "[0, 0, 0]",
            $$"""{"type": "ScreenSpaceSwipeAction", "direction": "Right", "OnSwipe": {{Show("Storm")}}}""") +
        Watched("Lightning", "[0, 0, 0]",
            $$"""{"type": "KeyListenerAction", "KeyCode": "L", "onPress": {{Calls("Lightning", "ShowPhase")}}}""");

    [Fact]
    public void Walking_looking_tapping_swiping_and_a_key_each_fire_their_trigger()
    {
        using var scratch = new ScratchContent(content =>
        {
            string path = Path.Combine(content, "experiences", "harbour-light", "content", "harbour-light.template.json");
            string text = File.ReadAllText(path);
            const string children = "\"name\": \"HarbourLight\",\n    \"children\": [";
            Assert.Contains(children, text);
            File.WriteAllText(path, text.Replace(children, children + Town));
        });
        string script = Path.Combine(scratch.contentFolder, "..", "walk.txt");
        File.WriteAllText(script, """
            at 1.0 pose 0 1.4 -3 0 0
            at 1.2 expect River/Mark inactive
            at 1.5 pose 0 0.5 1.2 0 0
            at 1.6 expect River/Mark active
            at 2.0 pose 0 1.4 -3 0 0
            at 2.1 expect River/Mark inactive
            at 3.0 pose -2 1.4 0 0 0
            at 3.1 expect Shelter/Mark active
            at 3.5 pose 0 1.4 -3 0 0
            at 3.6 expect Shelter/Mark inactive
            at 4.0 pose 0 1 -3 33.69 0
            at 4.2 expect Gauge/Mark inactive
            at 4.5 expect Gauge/Mark active
            at 5.0 pose 0 1 -3 0 0
            at 5.1 expect Gauge/Mark inactive
            at 5.9 expect Bell/Mark inactive
            at 6.0 tap 270 480
            at 6.3 expect Bell/Mark active
            at 6.9 expect Storm/Mark inactive
            at 7.0 drag 100 500 400 500 0.3
            at 7.6 expect Storm/Mark active
            at 7.9 expect Lightning/Mark inactive
            at 8.0 key down L
            at 8.05 key up L
            at 8.2 expect Lightning/Mark active
            """);

        var run = TesselProcess.Run(["--headless", "--preview", "--content", scratch.contentFolder, "--experience", "Harbour Light",
            "--script", script, "--duration", "8.5", "--data-dir", Path.Combine(scratch.contentFolder, "..", "data")]);

        Assert.True(run.exitCode == 0, run.ToString());
    }
}
