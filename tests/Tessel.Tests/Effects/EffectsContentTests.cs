// Sound, effect, material and self-removal components read from a content document and driven only by the
// listeners and animation events it binds.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Effects;

/// <summary>
/// Plays one scene through from content, with the code only calling actions by index and starting
/// an animator state. The reader turns the square's document into a template and asks the resolver
/// for assets, which reads nested documents with that same reader. Action 0 starts sound, sparks,
/// the material swap and a delayed removal; the clip's event then fades the bell, and action 1
/// undoes the rest. The checks are cumulative, so each stretch of stepped time depends on those
/// before it.
/// </summary>
public sealed class EffectsContentTests
{
    /// <summary>
    /// The event's int is the index of the sound and its float the length of the fade: at two
    /// seconds in, sound 1 fades over half a second.
    /// </summary>
    private const string Fade = """
        {"kind": "clip", "name": "fade", "length": 3,
         "events": [{"time": 2, "function": "FadeOutSound", "int": 1, "float": 0.5}]}
        """;

    /// <summary>
    /// Idle is listed first and has no clip, so the fade event waits until the test plays Dusk by
    /// name.
    /// </summary>
    private const string Controller = """
        {"kind": "controller", "name": "square",
         "layers": [{"name": "Base", "states": [{"name": "Idle"}, {"name": "Dusk", "clip": {"asset": "fade.clip.json"}}]}]}
        """;

    /// <summary>
    /// An empty ref means the object holding the reference, and a name means one of its children.
    /// List order matters, because the arguments are indices: 0 is Rain and 1 is Bell. The argument
    /// 2 for the cloud is a delay in seconds.
    /// </summary>
    private const string Square = """
        {"kind": "template", "root": {"name": "Square",
          "components": [
            {"type": "SoundBank", "audioSources": [{"ref": "Rain"}, {"ref": "Bell", "component": "AudioSource"}]},
            {"type": "ParticleEffectsBank", "particleSystems": [{"ref": "Sparks"}]},
            {"type": "Animator", "runtimeAnimatorController": {"asset": "square.controller.json"}},
            {"type": "ActionBank", "actions": [
              {"OnComplete": [
                {"target": {"ref": "", "component": "SoundBank"}, "method": "FadeInSound", "argument": 0},
                {"target": {"ref": "", "component": "SoundBank"}, "method": "PlaySound", "argument": 1},
                {"target": {"ref": "", "component": "ParticleEffectsBank"}, "method": "PlayEffect", "argument": 0},
                {"target": {"ref": "Sign", "component": "MaterialTransition"}, "method": "Transition"},
                {"target": {"ref": "Cloud", "component": "Suicide"}, "method": "DestroySelf", "argument": 2}]},
              {"OnComplete": [
                {"target": {"ref": "", "component": "SoundBank"}, "method": "FadeOutSound", "argument": 0},
                {"target": {"ref": "", "component": "ParticleEffectsBank"}, "method": "StopEffect", "argument": 0},
                {"target": {"ref": "Sign", "component": "MaterialTransition"}, "method": "TransitionBack"}]}]}
          ],
          "children": [
            {"name": "Rain", "components": [{"type": "AudioSource", "clip": {"asset": "rain.wav"}, "playOnAwake": false, "loop": true}]},
            {"name": "Bell", "components": [{"type": "AudioSource", "clip": {"asset": "rain.wav"}, "playOnAwake": false}]},
            {"name": "Sparks", "components": [{"type": "ParticleSystem", "playOnAwake": false}]},
            {"name": "Sign", "components": [
              {"type": "MeshRenderer", "sharedMaterials": [{"asset": "painted.material.json"}]},
              {"type": "MaterialTransition", "newMaterial": {"asset": "lit.material.json"}}]},
            {"name": "Cloud", "components": [{"type": "Suicide"}], "children": [{"name": "Drop"}]}
          ]}}
        """;

    /// <summary>
    /// Takes the reader because the controller and clip are documents themselves. Passing itself
    /// along lets the controller's own reference to "fade.clip.json" resolve here too.
    /// </summary>
    private sealed class Assets(ContentReader reader) : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = null;
            switch (path)
            {
                // 20,000 samples at 1000 per second make 20 seconds. The test steps under eight,
                // so the bell, which does not loop, can't fall silent by reaching its end.
                case "rain.wav": return AudioClip.Create("rain", 20_000, 1, 1000, new float[20_000]);
                case "painted.material.json": return new Material("painted");
                case "lit.material.json": return new Material("lit");
                case "fade.clip.json": return reader.ReadAsset(ContentReader.Parse(Fade, path), path, this);
                case "square.controller.json": return reader.ReadAsset(ContentReader.Parse(Controller, path), path, this);
            }
            // Reached only for a path the switch doesn't know.
            error = "not in the package";
            return null;
        }
    }

    [Fact]
    public void A_square_wired_in_content_fades_sounds_runs_effects_swaps_a_material_and_clears_a_cloud()
    {
        var reader = new ContentReader(TesselContent.registry);
        var template = reader.ReadTemplate(ContentReader.Parse(Square, "square.template.json"), "square.template.json", new Assets(reader));
        var t = new TestWorld();
        var square = t.world.Instantiate(template);
        SceneObject Child(string name) => square.transform.Find(name)!.sceneObject;
        var rain = Child("Rain").GetComponent<AudioSource>()!;
        var bell = Child("Bell").GetComponent<AudioSource>()!;
        var sparks = Child("Sparks").GetComponent<ParticleSystem>()!;
        var sign = Child("Sign").GetComponent<MeshRenderer>()!;
        var cloud = Child("Cloud");
        var actions = square.GetComponent<ActionBank>()!;
        // One frame before the first action lets the new components start up.
        t.Step();

        actions.CallActionByIndex(0);
        Assert.True(rain.isPlaying && bell.isPlaying && sparks.isPlaying);
        Assert.Equal("lit", sign.sharedMaterial!.name);
        // 2.3 seconds covers both the two-second fade-in of the rain and the two-second delay on
        // the cloud.
        t.StepSeconds(2.3);
        Assert.Equal(1f, rain.volume);
        Assert.False(cloud.Exists());

        // The clip's event fades the bell out over half a second.
        square.GetComponent<Animator>()!.Play("Dusk");
        // The event fires at 2 seconds, so at 2.1 the bell has begun its half-second fade but must
        // still sound. The next 0.8 carries it past the end.
        t.StepSeconds(2.1);
        Assert.True(bell.isPlaying);
        t.StepSeconds(0.8);
        Assert.False(bell.isPlaying);

        actions.CallActionByIndex(1);
        // Stopping ends the emission; sparks already out live on.
        Assert.False(sparks.isEmitting);
        // The name shows that the renderer's own instance came back and not the shared asset,
        // which is called just "painted".
        Assert.Equal("painted (Instance)", sign.sharedMaterial!.name);
        // Longer than the rain's two-second fade-out, which stops the source at its end.
        t.StepSeconds(2.5);
        Assert.False(rain.isPlaying);
        // A binding that failed to find its target or method might otherwise go unnoticed, so the
        // logs must be empty as well.
        Assert.Empty(t.LogLines(LogLevel.Error));
        Assert.Empty(t.LogLines(LogLevel.Warning));
    }
}
