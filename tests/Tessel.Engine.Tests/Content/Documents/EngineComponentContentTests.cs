// The engine's own components set from content: properties over authored fields, settings groups and their
// lists of structs, curves and gradients, and interface events bound to listeners, all kept by live copies.
using Tessel.Testing;
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Reads one menu template that sets engine components, instantiates it in a test world, and checks
/// the values on the live copy rather than on the template. The same copy then has its button
/// pressed and its slider moved, and the log of the Receiver on Listener shows that both events
/// arrived. The Panel document also feeds the robustness tests, so it must stay valid and its one
/// asset must be supplied by whoever reads it.
/// </summary>
public class EngineComponentContentTests
{
    /// <summary>
    /// The references to Listener come from components on its siblings Go and Volume, so a path
    /// starts at the template's root and not at the object that holds the component. The button's
    /// call passes nothing, while the slider's is marked dynamic and hands on the slider's own
    /// value.
    /// </summary>
    internal const string Panel = """
    {
      "kind": "template",
      "root": {
        "name": "Menu",
        "components": [{"type": "Canvas"}, {"type": "RectTransform", "sizeDelta": [400, 300]}],
        "children": [
          {
            "name": "Go",
            "components": [
              {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0]},
              {"type": "Image", "sprite": {"asset": "ui/go.sprite"}, "color": "#336699"},
              {"type": "Button", "onClick": [{"target": {"ref": "Listener", "component": "Receiver"}, "method": "Ping"}]}
            ]
          },
          {
            "name": "Volume",
            "components": [
              {"type": "RectTransform"},
              {"type": "Slider", "maxValue": 10, "wholeNumbers": true,
               "onValueChanged": [{"target": {"ref": "Listener", "component": "Receiver"}, "method": "TakeFloat", "dynamic": true}]},
              {"type": "AudioSource", "volume": 0.25, "pitch": 2, "loop": true}
            ]
          },
          {
            "name": "Sparks",
            "components": [{
              "type": "ParticleSystem", "startColor": "yellow", "maxParticles": 50,
              "emission": {"rateOverTime": 0, "bursts": [{"time": 0.5, "count": 3}]},
              "sizeOverLifetime": {"enabled": true, "size": [[0, 1], [1, 0]]},
              "colorOverLifetime": {"enabled": true, "color": {"colorKeys": [{"color": "white", "time": 0}], "alphaKeys": [{"alpha": 1, "time": 0}, {"alpha": 0, "time": 1}]}}
            }]
          },
          {"name": "Listener", "components": [{"type": "Receiver"}, {"type": "VerticalLayoutGroup", "spacing": 4, "padding": {"left": 8, "top": 2}}]}
        ]
      }
    }
    """;

    [Fact]
    public void Interface_audio_and_particle_settings_reach_live_copies_and_their_events_reach_listeners()
    {
        var assets = Package();
        // The texture is named because the sprite's name is checked below as "go".
        assets.items["ui/go.sprite"] = Sprite.Create(new Texture2D(4, 4) { name = "go" });
        var tw = new TestWorld();
        var menu = tw.world.Instantiate(Template(Panel, assets));
        tw.Step();

        Assert.Equal(new Vector2(400, 300), menu.GetComponent<RectTransform>()!.sizeDelta);
        var layout = menu.Child("Listener").GetComponent<VerticalLayoutGroup>()!;
        // Padding is a group inside the component, and the document gives only its left and top.
        Assert.Equal((4f, 8, 2), (layout.spacing, layout.padding.left, layout.padding.top));
        var go = menu.Child("Go");
        Assert.Equal(new Vector2(1, 0), go.GetComponent<RectTransform>()!.anchorMax);
        Assert.Equal("go", go.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("336699", ColorUtility.ToHtmlStringRGB(go.GetComponent<Image>()!.color));
        var volume = menu.Child("Volume");
        var audio = volume.GetComponent<AudioSource>()!;
        Assert.Equal((0.25f, 2f, true), (audio.volume, audio.pitch, audio.loop));
        var sparks = menu.Child("Sparks").GetComponent<ParticleSystem>()!;
        // Assert.Single also proves that the list holds just the one burst written in the
        // document.
        Assert.Equal(new ParticleBurst(0.5f, 3), Assert.Single(sparks.emission.bursts));
        Assert.Equal((0f, 50), (sparks.emission.rateOverTime, sparks.maxParticles));
        // The size curve falls from 1 at time 0 to 0 at time 1, so halfway it must give 0.5.
        Assert.Equal(0.5f, sparks.sizeOverLifetime.size.Evaluate(0.5f), 4);
        // Alpha has keys 1 and 0 at the two ends, giving 0.5 in the middle; two decimals leave
        // room for rounding in the gradient.
        Assert.Equal(0.5f, sparks.colorOverLifetime.color.Evaluate(0.5f).a, 2);

        var receiver = menu.Child("Listener").GetComponent<Receiver>()!;
        Assert.True(go.GetComponent<Button>()!.Press());
        // With wholeNumbers on and a maximum of 10, 6.6 is rounded to 7 before the event fires, so
        // the listener logs "float 7".
        volume.GetComponent<Slider>()!.value = 6.6f;
        // The exact list also shows that neither event fired earlier, during instantiation or the
        // step.
        Assert.Equal(new[] { "ping", "float 7" }, receiver.got);
    }
}
