// The Storm Watch sample as the packed repository content delivers it: the town's named parts stand where
// interactions will need them, its signs read toward the user, and its clouds, gusts, lightning and clearing play.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Desktop.Tests.Flow;

public sealed class StormWatchTests
{
    private static FlowRun Placed()
    {
        var run = FlowRun.Start("", experience: "Storm Watch", preview: true);
        run.StepUntil(() => run.phase == 6, 3, "phase 6");
        run.StepTo(run.time + 0.5);
        return run;
    }

    [Fact]
    public void The_town_has_its_named_parts_and_its_hidden_cards_and_signs_read_toward_the_user()
    {
        using var run = Placed();
        try
        {
            string[] shown = ["House1", "House2", "House3", "River", "FloodGauge", "FloodGauge/Needle", "Shelter", "Shelter/Volume",
                              "Signs", "RiverSign", "ShelterSign", "StormClouds", "Rain", "Lightning"];
            string[] hidden = ["House1/Card", "House2/Card", "House3/Card", "FloodGauge/Reading", "AllClearSign", "TutorialCard", "Lightning/Bolt"];
            var town = run.manager.AssetBundleInstance!.transform;
            SceneObject At(string path) => (path.Contains('/') ? town.Find("StormWatch/" + path) ?? town.Find(path) : null)?.sceneObject ?? run.Find(path.Split('/')[^1]);
            Assert.All(shown, p => Assert.True(At(p).activeInHierarchy, p));
            Assert.All(hidden, p => Assert.False(At(p).activeSelf, p));
            Assert.True(At("House1").GetComponent<BoxCollider>() != null && At("River").GetComponent<BoxCollider>() != null);
            Assert.True(At("Shelter/Volume").GetComponent<BoxCollider>()!.isTrigger);

            var device = run.world.FindFirst<Camera>()!.transform.position;
            foreach (var canvas in new[] { "RiverSign/Board", "ShelterSign/Board", "House2/Card", "FloodGauge/Reading", "TutorialCard" })
            {
                var t = At(canvas).transform;
                var toDevice = device - t.position;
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
            float before = cloudA.localPosition.x;
            run.StepTo(run.time + 1.5);
            Assert.NotEqual(before, cloudA.localPosition.x, 3);

            storm.SetTrigger("Gust");
            run.StepTo(run.time + 0.85);
            Assert.InRange(Math.Abs(clouds.transform.localPosition.x), 0.25f, 0.4f);
            Assert.Equal(Math.Sign(storm.GetInteger("Direction") - 0.5f), Math.Sign(clouds.transform.localPosition.x));
            run.StepTo(run.time + 2);
            Assert.Equal(0f, clouds.transform.localPosition.x, 2);

            var lightning = run.Find("Lightning").GetComponent<Animator>()!;
            lightning.SetTrigger("Flash");
            run.Step();
            run.Step();
            Assert.True(run.Find("Bolt").activeSelf);
            Assert.True(lightning.GetBool("Flashing"));
            run.StepTo(run.time + 1);
            Assert.False(run.Find("Bolt").activeSelf);
            Assert.False(lightning.GetBool("Flashing"));

            storm.SetBool("Calm", true);
            run.StepTo(run.time + 3.5);
            Assert.False(run.Find("Rain").activeSelf);
            Assert.True(clouds.transform.localPosition.y > 1.5f);
            Assert.True(run.log.Contains(LogLevel.Info, "Invoking Decouple start event"));
            Assert.False(run.log.Entries.Any(e => e.Level != LogLevel.Info), run.LogText());
        }
        finally { run.DeleteFiles(); }
    }
}
