// The loading screen's hold count: it hides only after someone held it and everyone let go.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Mission;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// The four cases are never held, released more often than held, one hold left over, and
    /// balanced. Only the first and third keep the screen up.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    public void The_screen_stays_up_until_it_was_held_and_every_hold_is_released(int takes, int releases, bool up)
    {
        var tw = new TestWorld();
        var screen = tw.Add<LoadingScreen>("Loading");
        tw.Step();
        for (int i = 0; i < takes; i++) LoadingScreen.Subscribe();
        // The screen has to see a count above zero in a frame of its own before the releases;
        // otherwise the hold would go unnoticed.
        tw.Step(2);
        Assert.True(screen.sceneObject.activeSelf);
        for (int i = 0; i < releases; i++) LoadingScreen.Unsubscribe();
        // Surplus releases stop at zero: one hold and three releases give 0, not -2, so a later
        // hold still counts as one.
        Assert.Equal(Math.Max(0, takes - releases), LoadingScreen.numObjectsHoldingScreen);
        tw.Step(3);
        Assert.Equal(up, screen.sceneObject.activeSelf);
    }

    [Fact]
    public void A_hold_taken_and_released_before_the_screen_looks_is_not_seen()
    {
        var tw = new TestWorld();
        var screen = tw.Add<LoadingScreen>("Loading");
        tw.Step();
        LoadingScreen.Subscribe();
        LoadingScreen.Unsubscribe();
        tw.Step(5);
        Assert.True(screen.sceneObject.activeSelf);
        // The count is shared: a later hold and release hides it.
        LoadingScreen.Subscribe();
        // This frame between hold and release is what the first attempt lacked.
        tw.Step();
        LoadingScreen.Unsubscribe();
        tw.Step();
        Assert.False(screen.sceneObject.activeSelf);
    }
}
