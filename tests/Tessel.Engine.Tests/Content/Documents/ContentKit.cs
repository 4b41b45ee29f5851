// Fixtures for the content reader's tests: a component with a field of every kind content can set, a receiver of
// event calls, a state behaviour, an asset resolver over a dictionary, and one-line readers.
namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Supplies what the content tests share: serializable records and components to fill from JSON, a
/// resolver over in-memory assets, and helpers that read a document in one call. Template and Asset
/// build a new reader over Registry and resolve through Package unless a test passes its own
/// TestAssets. Gadget takes the settings, and its event lists can call Receiver, which logs the
/// calls for a test to inspect.
/// </summary>
public enum Mode { Idle, Fast, Slow }

/// <summary>
/// Values are separate bits, so names combine: Wings with Nose is 5.
/// </summary>
[Flags]
public enum Parts { None = 0, Wings = 1, Tail = 2, Nose = 4 }

[Serializable]
public class Stage
{
    public string label = "";
    public float duration = 1f;
    public Vector3 offset;
    public Gadget? trigger;
    public List<int> counts = new();
}

/// <summary>
/// Registered under the name "Timed", not its class name. As a Stage it can stand in a list of
/// stages.
/// </summary>
[Serializable]
public sealed class TimedStage : Stage
{
    public float delay;
}

/// <summary>
/// Inside this namespace the name hides System.Range.
/// </summary>
public struct Range
{
    public float min;
    public float max;
}

public sealed class Gadget : Component
{
    public string title = "";
    public bool armed;
    public int count;
    public long big;
    public byte small;
    public float speed;
    public double precise;
    public Mode mode;
    public Parts parts;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Vector2Int cell;
    public Quaternion turn = Quaternion.identity;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public Bounds box;
    public float[] weights = Array.Empty<float>();
    public List<string> tags = new();
    public List<Stage> stages = new();
    /// <summary>
    /// Starts away from a new Stage's own defaults, so a duration still at 7 after a read shows
    /// that this object was kept and not replaced.
    /// </summary>
    public Stage main = new() { label = "main", duration = 7f };
    public Range range = new() { min = -1f, max = 1f };
    public SceneObject? target;
    public Transform? anchor;
    public Gadget? partner;
    public Receiver? receiver;
    public List<Gadget> group = new();
    public Material? material;
    public Texture2D? icon;
    public AnimationCurve? curve;
    public Gradient? gradient;
    public EventList onFire = new();
    public EventList<int> onScore = new();
    public EventList<string> onSay = new();

    /// <summary>
    /// Private fields that content may set because of the attribute; the read-only properties below
    /// let tests see the result.
    /// </summary>
    [Authored] private int _secret = 0;
    [Authored] private float m_hidden = 0f;
    [Authored] private float _charge;

    public int secret => _secret;
    public float hidden => m_hidden;

    /// <summary>A property over an authored field: content goes through the setter, which doubles.</summary>
    public float charge
    {
        get => _charge;
        // Storing is not repeatable: setting 3 stores 6, and writing that 6 back stores 12.
        set => _charge = value * 2f;
    }
}

public sealed class Receiver : Component
{
    /// <summary>
    /// Parallel lists: entry i of both belongs to the same call, which holds because Got alone adds
    /// to them.
    /// </summary>
    public readonly List<string> got = new();
    public readonly List<object?> arguments = new();

    public void Ping() => Got("ping", null);
    public void TakeString(string s) => Got("string " + s, s);
    public void TakeBool(bool b) => Got("bool " + b, b);
    public void TakeInt(int n) => Got("int " + n, n);
    /// <summary>
    /// The number is formatted in the current culture, so the decimal sign in the log can vary.
    /// </summary>
    public void TakeFloat(float f) => Got("float " + f, f);
    public void TakeMode(Mode m) => Got("mode " + m, m);
    public void TakeObject(SceneObject o) => Got("object " + o.name, o);
    public void TakeGadget(Gadget g) => Got("gadget " + g.name, g);
    public void TakeMaterial(Material m) => Got("material " + m.name, m);
    public void TakeVector(Vector3 v) => Got("vector", v);
    public void Overloaded(int n) => Got("int " + n, n);
    public void Overloaded(float f) => Got("float " + f, f);
    /// <summary>
    /// With two reference types to choose from, a fixed {"ref": ...} argument is reported as
    /// ambiguous, even when it points at a Receiver.
    /// </summary>
    public void Aim(Gadget g) => Got("aim gadget", g);
    public void Aim(Receiver r) => Got("aim receiver", r);
    /// <summary>
    /// Returns a value, which makes it unusable as an event's method; it logs nothing.
    /// </summary>
    public int Compute() => 1;

    /// <summary>What an animation event calls by name.</summary>
    public void Footstep(int foot) => Got("footstep " + foot, foot);

    private void Got(string line, object? argument)
    {
        got.Add(line);
        arguments.Add(argument);
    }
}

/// <summary>Notes at creation whether its partner was a live object then, not a template.</summary>
public sealed class Linker : Component
{
    public Receiver? partner;
    public bool partnerLiveAtCreate;

    /// <summary>
    /// True only if the reference was filled in before OnCreate ran and the partner's object
    /// already belonged to a world.
    /// </summary>
    protected override void OnCreate() => partnerLiveAtCreate = partner != null && partner.sceneObject.world != null;
}

public sealed class Sway : StateMachineBehaviour
{
    public float amount;
    public Material? tint;
    /// <summary>
    /// Static, so entries from all instances pile up across tests until something clears them.
    /// </summary>
    public static readonly List<string> entered = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        entered.Add($"{animator.sceneObject.name} {amount}");
}

/// <summary>Assets by "path" or "path#subName"; documents ending in a content kind's extension are read on demand.</summary>
public sealed class TestAssets : IAssetResolver
{
    public readonly Dictionary<string, object> items = new();
    public readonly Dictionary<string, string> documents = new();
    public ContentReader? reader;
    public readonly List<(string Path, string? Sub, Type Expected)> asked = new();

    /// <summary>
    /// Logs the request first, so failed lookups appear in asked too. Ready items come before
    /// documents, and documents count only once reader is set.
    /// </summary>
    public object? Resolve(string path, string? subName, Type expectedType, out string? error)
    {
        asked.Add((path, subName, expectedType));
        error = null;
        string key = subName == null ? path : path + "#" + subName;
        // Returned without checking expectedType. The reader has to notice a mismatch, as when a
        // texture is found where a Material is wanted.
        if (items.TryGetValue(key, out var found)) return found;
        if (reader != null && documents.TryGetValue(path, out var text))
        {
            // Passing this lets the document's own references resolve here. The result is stored,
            // so a later request gets the same instance.
            var asset = reader.ReadAsset(ContentReader.Parse(text, path), path, this);
            items[key] = asset;
            return asset;
        }
        error = "not in the package";
        return null;
    }
}

internal static class ContentKit
{
    public static ContentRegistry Registry() => ContentRegistry.CreateWithEngineTypes()
        .Register<Gadget>().Register<Receiver>().Register<Linker>().Register<Sway>().Register<TimedStage>("Timed");

    /// <summary>
    /// New on each call, so assets added by one test don't reach another. Tests of missing assets
    /// rely on "mats/lead.mat" being absent.
    /// </summary>
    public static TestAssets Package()
    {
        var assets = new TestAssets();
        assets.items["mats/gold.mat"] = new Material("Gold");
        assets.items["tex/icon.png"] = new Texture2D(64, 32) { name = "icon" };
        assets.items["atlas.png#wheel"] = new Texture2D(8, 8) { name = "wheel" };
        return assets;
    }

    public static SceneObject Template(string json, TestAssets? assets = null) =>
        new ContentReader(Registry()).ReadTemplate(JsonItem.Parse(json), "test.template", assets ?? Package());

    public static Asset Asset(string json, string file, TestAssets? assets = null) =>
        new ContentReader(Registry()).ReadAsset(JsonItem.Parse(json), file, assets ?? Package());

    /// <summary>The fault a document gives; fails when it reads without one.</summary>
    public static ContentException Fault(Func<object> read) => Assert.Throws<ContentException>(() => read());

    /// <summary>
    /// Looks at direct children only and returns the first match, so of two children named "Twin"
    /// the second can't be reached this way.
    /// </summary>
    public static SceneObject Child(this SceneObject obj, string name)
    {
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).sceneObject.name == name) return t.GetChild(i).sceneObject;
        throw new InvalidOperationException($"\"{obj.name}\" has no child \"{name}\".");
    }
}
