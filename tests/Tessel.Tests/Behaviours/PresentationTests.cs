// The presentation components: the global slow-motion control with its pitch, the section colours of interface
// images, and the drawn circle.
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Behaviours;

public sealed class PresentationTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void Half_speed_halves_game_time_and_pitch_and_reaches_sources_made_since_within_two_seconds()
    {
        var tw = new TestWorld();
        var first = tw.Add<AudioSource>("Rain");
        var scalar = tw.Add<TimeScalar>("Slow");
        scalar.mySliderFloat = 0.5f;
        tw.Step();
        tw.Step(60);
        Assert.Equal(0.5f, tw.time.timeScale);
        Assert.Equal(0.5f, tw.time.deltaTime / tw.time.unscaledDeltaTime, 4);
        Assert.Equal(0.5f, first.pitch);

        var later = tw.Add<AudioSource>("Thunder");
        tw.Step();
        Assert.Equal(1f, later.pitch);
        // Two seconds of game time at half pace take four of the fixed step.
        tw.StepSeconds(4.1);
        Assert.Equal(0.5f, later.pitch);

        scalar.mySliderFloat = 1f;
        tw.Step();
        Assert.Equal(1f, tw.time.timeScale);
        Assert.Equal(1f, first.pitch);
    }

    [Fact]
    public void A_named_colour_reaches_every_image_swapper_and_those_made_later()
    {
        var tw = new TestWorld();
        var canvas = tw.Add<Canvas>("Canvas");
        SceneObject Swapped(string name)
        {
            var o = tw.world.CreateObject(name, canvas.transform);
            o.AddComponent<Image>();
            o.AddComponent<ImageColorSwapper>();
            return o;
        }
        var before = Swapped("Header");
        var image = before.GetComponent<Image>()!;
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);

        var swapper = before.GetComponent<ImageColorSwapper>()!;
        swapper.SwapColorAllComponents(ColorSwapper.sports);
        Assert.Equal(new Color(0xa4 / 255f, 0x17 / 255f, 0x12 / 255f, 1f), image.color);
        var after = Swapped("Footer").GetComponent<Image>()!;
        Assert.Equal(image.color, after.color);

        swapper.SwapColorAllComponents("#0f08");
        Assert.Equal(new Color(0f, 1f, 0f, 0x88 / 255f), after.color);
        Assert.Equal(after.color, image.color);

        swapper.SwapColorAllComponents("not a colour");
        Assert.Equal(new Color(0f, 1f, 0f, 0x88 / 255f), image.color);
        Assert.True(tw.LoggedFragment(LogLevel.Warning, "\"not a colour\" is not a colour"));
    }

    [Fact]
    public void The_circle_is_drawn_closed_in_the_x_z_plane_and_redrawn_on_a_change()
    {
        var tw = new TestWorld();
        var obj = tw.Create("Shelter", typeof(LineRenderer), typeof(CircleGenerator));
        var line = obj.GetComponent<LineRenderer>()!;
        var circle = obj.GetComponent<CircleGenerator>()!;
        tw.Step();
        Assert.Equal(0, line.positionCount);

        circle.resolution = 4;
        tw.Step();
        var expected = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(1, 0, 0) };
        Assert.Equal(5, line.positionCount);
        for (int k = 0; k < 5; k++) Assert.True((line.GetPosition(k) - expected[k]).magnitude < 1e-5f, $"point {k}");
        Assert.Equal(4, circle.prev);

        circle.resolution = 0;
        tw.Step();
        Assert.Equal(0, line.positionCount);
    }
}
