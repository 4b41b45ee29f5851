// The lesson's stage record, panel and clock text: the panel's fold cases and buttons, its drag image, skips
// refused until the stage is displayed, its auto-scroll, and the clock's text row by row.
using Tessel.Engine;

namespace Tessel.Tests.Mission;

/// <summary>
/// Checks how EducationPanel, EducationStage and TimeDisplay behave, with every test building its
/// own MissionKit. The panel tests follow one path: step the world once, hand a stage to SetStage,
/// which fires the Advance trigger and closes the panel to skips, then call DisplayStage, after
/// which texts, folding, drag image and scroll are checked. The stage test reads the call logs of
/// two ProbeActions, and the clock test compares whole strings. Only the static Named and ClockRows
/// are shared between tests.
/// </summary>
public sealed class PanelAndClockTests
{
    private static Sprite Named(string name)
    {
        // The sprite gets no texture because the tests tell pictures apart by name alone.
        var sprite = Sprite.Create(null, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        sprite.name = name;
        return sprite;
    }

    // Start state (unfolded, forced), the description shown, then the state and buttons after DisplayStage.
    [Theory]
    [InlineData(true, false, "", false, true, 0f, false, true, true)]        // no description: folds, swaps to the skip button
    [InlineData(true, false, null, false, true, 0f, false, true, true)]
    [InlineData(false, false, "", false, false, 0f, true, false, false)]     // folded by the user: only the body hides
    [InlineData(false, true, "Fuel", true, false, 1f, true, false, true)]    // folded by a stage: unfolds again
    [InlineData(false, false, "Fuel", false, false, 1f, true, false, false)] // folded by the user: stays folded
    [InlineData(true, false, "Fuel", true, false, 1f, true, false, false)]
    public void A_stage_folds_and_unfolds_the_panel_by_its_description(bool unfolded, bool forced, string? description,
        bool unfoldedAfter, bool forcedAfter, float alpha, bool unfoldShown, bool skipShown, bool toggled)
    {
        var kit = new MissionKit();
        var panel = kit.Panel();
        kit.tw.Step();
        // Written after the first step, so SetStage and DisplayStage start from exactly the row's
        // pair. In the first row (true, false) meets an empty description and ends as (false,
        // true) with alpha 0.
        panel.isUnfolded = unfolded;
        panel.isForcedFolded = forced;

        panel.SetStage(new EducationStage { title = "Pad", description = description });
        // Fired also resets the trigger. Advance is expected in every row, even where the panel
        // stays folded, because a stage change and a fold are signalled by separate triggers.
        Assert.True(MissionKit.Fired(panel.anim!, "Advance"));
        panel.DisplayStage();

        Assert.Equal((unfoldedAfter, forcedAfter, alpha), (panel.isUnfolded, panel.isForcedFolded, panel.cg!.alpha));
        Assert.Equal((unfoldShown, skipShown), (panel.unfoldButton!.activeSelf, panel.backupSkipButton!.activeSelf));
        // Toggle Fold is due only where the fold state changes: (false, true) with "Fuel" ends
        // unfolded and fires it, while (true, false) with "Fuel" stays as it was and must not.
        Assert.Equal(toggled, MissionKit.Fired(panel.anim!, "Toggle Fold"));
        Assert.Equal(("Pad", description ?? ""), (panel.title!.text, panel.body!.text));
    }

    [Fact]
    public void Folding_for_an_empty_stage_then_unfolding_for_the_next_swaps_the_buttons_back()
    {
        var kit = new MissionKit();
        var panel = kit.Panel();
        kit.tw.Step();
        panel.SetStage(new EducationStage { description = "" });
        panel.DisplayStage();
        // The second empty stage meets a panel already folded by force. It must neither unfold it
        // nor lose the forced mark, since that mark is what lets the next described stage unfold
        // it.
        panel.SetStage(new EducationStage { description = "" });
        panel.DisplayStage();
        Assert.False(panel.isUnfolded);
        panel.SetStage(new EducationStage { description = "Lift off" });
        panel.DisplayStage();
        Assert.True(panel.isUnfolded);
        Assert.True(panel.unfoldButton!.activeSelf);
        Assert.False(panel.backupSkipButton!.activeSelf);
    }

    [Theory]
    [InlineData(new[] { false, true }, "second")]
    [InlineData(new[] { true, true }, "first")]
    [InlineData(new[] { false, false }, null)]
    public void The_drag_image_shows_the_first_picture_an_action_has_and_hides_without_one(bool[] images, string? shown)
    {
        var kit = new MissionKit();
        var panel = kit.Panel();
        var names = new[] { "first", "second" };
        var stage = new EducationStage { description = "x", actions = new() };
        // Each picture carries its action's name, so the sprite shown tells which action it came
        // from: with { false, true } the first action is passed over and "second" is expected.
        for (int i = 0; i < images.Length; i++)
            stage.actions.Add(kit.Probe(names[i], image: images[i] ? Named(names[i]) : null));
        kit.tw.Step();
        panel.SetStage(stage);
        panel.DisplayStage();
        // Without any picture the whole object is switched off, so the sprite is read only when a
        // name is expected.
        Assert.Equal(shown != null, panel.dragImage!.sceneObject.activeSelf);
        if (shown != null) Assert.Equal(shown, panel.dragImage.sprite!.name);
    }

    [Fact]
    public void An_information_point_or_an_empty_action_list_leaves_the_drag_image_and_starts_no_scroll()
    {
        var kit = new MissionKit();
        var panel = kit.Panel(withScroll: true);
        kit.tw.Step();
        // A marker picture: if a later call replaced or cleared it, the name check at the end
        // would fail.
        panel.dragImage!.sprite = Named("tap");

        panel.DisplayInfoPoint(new InfoPoint { title = "Max Q", bodyText = "The air pushes hardest here." });
        // An information point closes the panel to skips as a stage does, so it needs DisplayStage
        // after it too.
        Assert.False(panel.readyToSkip);
        panel.DisplayStage();
        Assert.Equal(("Max Q", "The air pushes hardest here."), (panel.title!.text, panel.body!.text));
        // The point is held as a stage whose action list is null. DisplayStage then leaves the
        // picture alone and starts no scroll, although this panel has a scroll rect.
        Assert.Null(panel.es!.actions);
        Assert.True(panel.dragImage.sceneObject.activeSelf);
        Assert.Null(panel.scrollRoutine);

        // An empty list counts like a missing one and keeps the picture, unlike a list whose
        // actions have no picture, which hides the image.
        panel.SetStage(new EducationStage { description = "x", actions = new() });
        panel.DisplayStage();
        Assert.True(panel.dragImage.sceneObject.activeSelf);
        Assert.Equal("tap", panel.dragImage.sprite.name);
    }

    [Fact]
    public void Skips_are_refused_from_SetStage_to_DisplayStage_and_a_panel_without_animator_never_refuses()
    {
        var kit = new MissionKit();
        var panel = kit.Panel();
        kit.tw.Step();
        Assert.True(panel.readyToSkip);
        // The result tells the two cases apart: true with an animator, where skips wait for
        // DisplayStage, and false without one, where readyToSkip stays true.
        Assert.True(panel.SetStage(new EducationStage()));
        Assert.False(panel.readyToSkip);
        panel.DisplayStage();
        Assert.True(panel.readyToSkip);

        // The new kit makes its own world current, so this panel is stepped through its own world
        // and not through the first kit.
        var bare = new MissionKit().Panel(withAnimator: false);
        bare.world.Step();
        Assert.False(bare.SetStage(new EducationStage { title = "kept" }));
        Assert.True(bare.readyToSkip);
        Assert.Equal("kept", bare.es!.title);
    }

    [Fact]
    public void A_long_description_holds_at_the_top_for_five_seconds_then_scrolls_down_until_stopped_or_at_the_end()
    {
        var kit = new MissionKit();
        var panel = kit.Panel(withScroll: true);
        var layout = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        kit.tw.Step();
        var scroll = panel.autoScrollRect!;
        // Any value below 1 will do; it makes the jump back to the top visible.
        scroll.verticalNormalizedPosition = 0.3f;
        panel.SetStage(new EducationStage { description = "A long story", actions = new() });
        panel.DisplayStage();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        kit.tw.Step(2);
        // The layout group is switched off once the scroll routine is under way, and the next
        // DisplayStage must switch it on again.
        Assert.False(layout.enabled);

        // Together with the two steps above this stays just short of the five-second hold, so
        // nothing may have moved yet.
        kit.tw.StepSeconds(4.9);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        // 4 units of the body's 400 a step, a step each 0.1 s: a tenth of the way in a second.
        kit.tw.StepSeconds(1.2);
        float moved = 1f - scroll.verticalNormalizedPosition;
        // About 6.1 seconds have passed, 1.1 of them after the hold: some eleven moves of 0.01,
        // with room for one or two either way.
        Assert.InRange(moved, 0.08f, 0.13f);
        panel.stopScrolling();
        kit.tw.StepSeconds(1);
        Assert.Equal(1f - moved, scroll.verticalNormalizedPosition, 4);

        // The next stage starts over from the top and runs to the end, where it stops.
        panel.SetStage(new EducationStage { description = "Again", actions = new() });
        panel.DisplayStage();
        Assert.True(layout.enabled);
        // Five seconds of hold and a hundred moves of 0.1 s need about fifteen seconds, so twenty
        // reach the bottom and let the routine end by itself.
        kit.tw.StepSeconds(20);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
        Assert.True(panel.scrollRoutine!.isDone);
    }

    [Fact]
    public void A_stage_opens_and_closes_its_actions_in_order_and_is_complete_when_all_are()
    {
        var kit = new MissionKit();
        var a = kit.Probe("a", complete: false);
        var b = kit.Probe("b", complete: true);
        var stage = new EducationStage { actions = new() { a, b } };
        stage.Close(reset: true);
        Assert.False(a.sceneObject.activeSelf);
        stage.Open();
        // The log fixes the order around activation: Close calls SetInactive while the object is
        // still active, and Open activates the object before calling SetActive.
        Assert.Equal(new[] { "SetInactive True active=True", "SetActive active=True" }, a.calls);

        Assert.False(stage.IsComplete);
        Assert.DoesNotContain("IsComplete", b.calls);  // asking stops at the first incomplete action
        a.complete = true;
        Assert.True(stage.IsComplete);
        // A stage without an action list has nothing to wait for and counts as complete.
        Assert.True(new EducationStage().IsComplete);

        stage.Up(new Vector2(3, 4));
        stage.Skip();
        // Skip raises OnComplete once on each action. The probe's IsComplete getter only logs and
        // answers, so neither count can come from the questions above.
        Assert.Equal((1, 1), (a.completions, b.completions));
        stage.Close(reset: false);
        Assert.Equal("SetInactive False active=True", b.calls[^1]);
        Assert.False(b.sceneObject.activeSelf);
        Assert.Contains("Up 3 4", a.calls);
    }

    /// <summary>
    /// Each row pairs seconds with the exact text. Fractions are cut off, not rounded, so 59.9
    /// shows 59s. Zero takes the minus sign, and so does -0.5, while 0.4 takes the plus. Units
    /// below the two largest are dropped: -3725 seconds is 1 h 2 min 5 s and shows "T- 01h 02m".
    /// </summary>
    public static TheoryData<double, string> ClockRows => new()
    {
        { -7 * 86400, "T- 7d 00h" },
        { -(3600 + 120 + 5), "T- 01h 02m" },
        { 75, "T+ 01m 15s" },
        { 0, "T- 00m 00s" },
        { -0.5, "T- 00m 00s" },
        { 0.4, "T+ 00m 00s" },
        { 12 * 86400 + 5 * 3600, "T+ 12d 05h" },
        { -(100 * 86400 + 3 * 3600), "T- 100d 03h" },
        { 59.9, "T+ 00m 59s" },
    };

    [Theory]
    [MemberData(nameof(ClockRows))]
    public void The_clock_shows_its_sign_and_two_largest_units(double seconds, string text)
    {
        var kit = new MissionKit();
        var display = kit.tw.Create("Clock", typeof(RectTransform), typeof(Text)).AddComponent<TimeDisplay>();
        kit.tw.Step();
        // An earlier time goes in first, so the row's text has to replace one already shown.
        display.SetTime(TimeSpan.FromSeconds(1));
        // Going through rounded ticks keeps the fractions exact: 0.4 becomes 4,000,000 ticks and
        // 59.9 becomes 599,000,000.
        display.SetTime(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        Assert.Equal(text, display.timerText!.text);
        display.SetInvisible();
        Assert.Equal("", display.timerText.text);
        // The same time is set again on purpose: a display that ignored an unchanged value would
        // stay blank after SetInvisible.
        display.SetTime(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        Assert.Equal(text, display.timerText.text);
    }
}
