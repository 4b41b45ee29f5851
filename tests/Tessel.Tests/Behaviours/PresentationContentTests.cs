// The carousels and presentation components as content writes them: a forecast row that tells a phaser which day
// is centred, a menu row, a slow-motion control, a section-colour button and a drawn radius.
using Tessel;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Behaviours;

/// <summary>
/// Places one template holding several presentation components, steps once, and checks that their
/// settings and the links between them survived being read from JSON. The longest link runs from
/// the Carou, which finds the centred slide and announces its index, to the ObjectPhaser on the
/// root, which shows the label of that day. The section colour is tested separately by invoking the
/// button's click event.
/// </summary>
public sealed class PresentationContentTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after the test, so process-wide values such as the section colour do not
    /// reach the next one.
    /// </summary>
    public void Dispose() => ProcessState.Reset();

    private sealed class NoAssets : IAssetResolver
    {
        /// <summary>
        /// Refuses whatever it is asked for, so the template has to be complete in itself.
        /// </summary>
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    /// <summary>
    /// References are paths from the template's root, even when written deep inside it, and an
    /// empty one means the root itself. Mon and Tue exist under both Labels and Panel, so the full
    /// path decides which is meant. A listener marked dynamic receives the index the event carries,
    /// where the button passes a fixed argument.
    /// </summary>
    private const string TemplateJson = """
        {"kind": "template", "root": {"name": "Forecast", "components": [
           {"type": "ObjectPhaser", "phases": [
              {"name": "Mon", "ActiveAlone": [{"ref": "Labels/Mon"}]},
              {"name": "Tue", "ActiveAlone": [{"ref": "Labels/Tue"}]}]},
           {"type": "TimeScalar", "mySliderFloat": 0.5},
           {"type": "LineRenderer"},
           {"type": "CircleGenerator", "resolution": 8}
         ],
         "children": [
           {"name": "Labels", "children": [{"name": "Mon"}, {"name": "Tue"}]},
           {"name": "Canvas", "components": [{"type": "RectTransform"}, {"type": "Canvas"}], "children": [
             {"name": "Scroll", "components": [{"type": "RectTransform"}, {"type": "ScrollRect"},
               {"type": "Carou",
                "ScrollPanel": {"ref": "Canvas/Panel", "component": "RectTransform"},
                "UniformSlides": [{"ref": "Canvas/Panel/Mon", "component": "RectTransform"},
                                  {"ref": "Canvas/Panel/Tue", "component": "RectTransform"}],
                "CenterOfViewSpace": {"ref": "Canvas/Mark", "component": "RectTransform"},
                "ScrollableSpace": {"ref": "Canvas/Scroll", "component": "ScrollRect"},
                "CurrentCenter": [{"target": {"ref": "", "component": "ObjectPhaser"}, "method": "ShowOnlyPhase", "dynamic": true}]},
               {"type": "Carousel", "SnapSpeed": 4,
                "MenuItemParent": {"ref": "Canvas/Panel", "component": "RectTransform"},
                "MenuItems": [{"ref": "Canvas/Panel/Mon", "component": "RectTransform"}],
                "CenterOfViewSpace": {"ref": "Canvas/Mark", "component": "RectTransform"}}]},
             {"name": "Panel", "components": [{"type": "RectTransform", "anchorMin": [0, 0.5], "anchorMax": [0, 0.5],
                                               "pivot": [0, 0.5], "sizeDelta": [300, 100]}],
              "children": [
                {"name": "Mon", "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}]},
                {"name": "Tue", "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}]}]},
             {"name": "Mark", "components": [{"type": "RectTransform", "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "anchoredPosition": [450, 0]}]},
             {"name": "Section", "components": [{"type": "RectTransform"}, {"type": "Image"}, {"type": "ImageColorSwapper"},
               {"type": "Button", "onClick": [{"target": {"ref": "Canvas/Section", "component": "ImageColorSwapper"},
                                               "method": "SwapColorAllComponents", "argument": "#741784"}]}]}
           ]}
         ]}}
        """;

    [Fact]
    public void A_forecast_made_from_content_centres_its_days_slows_time_colours_its_section_and_draws_its_radius()
    {
        var reader = new ContentReader(TesselContent.CreateRegistry());
        var template = reader.ReadTemplate(ContentReader.Parse(TemplateJson, "forecast.template.json"), "forecast.template.json", new NoAssets());
        var tw = new TestWorld();
        tw.world.screen.SetSize(900, 600);
        var root = tw.world.Instantiate(template);
        // A single step must be enough for the carousel to lay out and announce its centre, for
        // time to slow, and for the circle to be drawn.
        tw.Step();

        var phaser = root.GetComponent<ObjectPhaser>()!;
        var carou = root.transform.Find("Canvas/Scroll")!.sceneObject.GetComponent<Carou>()!;
        // The distance is the panel's width, 300 from its sizeDelta, as the slides are stretched
        // across it.
        Assert.Equal(300f, carou.bttnDistance);
        // Mon is centred at 150 and Tue at 450. The mark stands at 450, so index 1 is announced
        // and becomes the phase.
        Assert.Equal(1, phaser.CurrentPhase);
        Assert.True(root.transform.Find("Labels/Tue")!.sceneObject.activeSelf);
        Assert.False(root.transform.Find("Labels/Mon")!.sceneObject.activeSelf);
        Assert.Equal(4f, root.transform.Find("Canvas/Scroll")!.sceneObject.GetComponent<Carousel>()!.SnapSpeed);

        Assert.Equal(0.5f, tw.time.timeScale);
        // A resolution of 8 takes nine points, because the last repeats the first to close the
        // circle.
        Assert.Equal(9, root.GetComponent<LineRenderer>()!.positionCount);

        var section = root.transform.Find("Canvas/Section")!.sceneObject;
        // Until a colour has been chosen, the swapper keeps its image fully transparent.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), section.GetComponent<Image>()!.color);
        section.GetComponent<Button>()!.onClick.Invoke();
        // The expected colour comes from the constant while the button's argument is written out
        // in the JSON, so this fails if the two drift apart.
        Assert.True(ColorUtility.TryParseHtmlString(ColorSwapper.life, out var life));
        Assert.Equal(life, section.GetComponent<Image>()!.color);
    }
}
