// Asset documents: materials (their settings by the member rules), sprites cut from textures, and animation
// clips with curves and events. Controllers have a part of their own.
namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    /// <summary>
    /// A key listed here passes CheckKeys in ReadMaterial and is then handed to BindSettings,
    /// except "kind" and "name", which s_reservedAssetKeys holds back. A new material setting has
    /// to be added here or documents using it are reported.
    /// </summary>
    private static readonly string[] s_materialKeys =
        { "kind", "name", "color", "mainTexture", "shading", "transparent", "doubleSided", "renderQueue", "emission", "mainTextureScale", "mainTextureOffset" };
    private static readonly string[] s_reservedAssetKeys = { "kind", "name" };

    /// <summary>
    /// Faults are collected rather than thrown, so one pass can report many of them. The caller,
    /// ContentReader.ReadAsset, must call ThrowIfErrors before it uses the result, which is null
    /// after any fault.
    /// </summary>
    public Asset? ReadAsset(JsonItem document)
    {
        if (!CheckDocument(document, "material", "sprite", "clip", "controller")) return null;
        string name = Path.GetFileNameWithoutExtension(_file);
        // A "name" that TryGetName refuses leaves the file's name in place, and reading goes on to
        // find further faults.
        if (document.HasKey("name") && TryGetName(document, "name", "", out var given)) name = given;
        // The last arm stands for "controller", the one kind left of those given to CheckDocument.
        // A kind added to that call without an arm here would be read as a controller.
        Asset? asset = document["kind"].asText switch
        {
            "material" => ReadMaterial(document, name),
            "sprite" => ReadSprite(document, name),
            "clip" => ReadClip(document, name),
            _ => ReadController(document, name),
        };
        // A reader may hand back an object after recording faults, as ReadClip does, so the error
        // state decides and not the object.
        return hasErrors ? null : asset;
    }

    private Material ReadMaterial(JsonItem document, string name)
    {
        CheckKeys(document, "", s_materialKeys);
        var material = new Material(name);
        // With the keys "kind", "color" and "colour", known holds the first two and reserved
        // becomes "colour", "kind", "name", so BindSettings is left with "color" alone.
        var known = document.keys.Where(k => Array.IndexOf(s_materialKeys, k) >= 0).ToHashSet();
        // Unknown keys were reported above; binding only the known ones keeps each fault to one line.
        var reserved = document.keys.Where(k => !known.Contains(k)).Concat(s_reservedAssetKeys).ToArray();
        BindSettings(material, document, "", reserved);
        return material;
    }

    /// <summary>
    /// Gives null after any fault. The texture is read first because the default rect and the
    /// bounds check both need its size.
    /// </summary>
    private Sprite? ReadSprite(JsonItem document, string name)
    {
        CheckKeys(document, "", "kind", "name", "texture", "rect", "pivot", "pixelsPerUnit");
        if (!TryGetRequired(document, "texture", "", out Texture2D texture, "a sprite needs a \"texture\": {\"asset\": \"path\"}")) return null;
        var rect = new Rect(0f, 0f, texture.width, texture.height);
        var pivot = new Vector2(0.5f, 0.5f);
        float pixelsPerUnit = 100f;
        // The single & runs all three reads, so a bad rect does not hide a bad pivot; && would
        // stop at the first. An absent key counts as success and keeps the default set above.
        bool ok = (!document.HasKey("rect") || TryGetOptional(document, "rect", "", out rect))
            & (!document.HasKey("pivot") || TryGetOptional(document, "pivot", "", out pivot))
            & (!document.HasKey("pixelsPerUnit") || TryGetOptional(document, "pixelsPerUnit", "", out pixelsPerUnit));
        // A failed read has already overwritten its default through the out argument, so none of
        // these values may be used.
        if (!ok) return null;
        // The negated test also refuses a NaN size, which "width <= 0" would let through. On a
        // texture 64 wide, x 32 with width 32 ends at 64 and passes; x 48 with width 32 ends at 80
        // and is refused.
        if (!(rect.width > 0f && rect.height > 0f) || rect.x < 0f || rect.y < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            Error("rect", $"the rect ({rect.x}, {rect.y}, {rect.width} x {rect.height}) must have a size and lie within the {texture.width} x {texture.height} texture");
            return null;
        }
        if (!(pixelsPerUnit > 0f))
        {
            Error("pixelsPerUnit", $"pixels per unit must be above 0, not {pixelsPerUnit}");
            return null;
        }
        var sprite = Sprite.Create(texture, rect, pivot, pixelsPerUnit);
        sprite.name = name;
        return sprite;
    }

    /// <summary>
    /// Returns the clip even when parts of it were faulty: a bad setting, curve or event is
    /// reported and the rest is still read.
    /// </summary>
    private AnimationClip ReadClip(JsonItem document, string name)
    {
        CheckKeys(document, "", "kind", "name", "length", "loop", "frameRate", "curves", "events");
        var clip = new AnimationClip(name);
        if (document.HasKey("loop") && TryGetOptional(document, "loop", "", out bool loop)) clip.loop = loop;
        if (document.HasKey("frameRate") && TryGetOptional(document, "frameRate", "", out float frameRate))
        {
            if (frameRate > 0f) clip.frameRate = frameRate;
            else Error("frameRate", $"the frame rate must be above 0, not {frameRate}");
        }

        var curves = document["curves"];
        // An absent "curves" is allowed. It takes the else branch too, which relies on a missing
        // item having a count of 0.
        if (!curves.isMissing && curves.kind != JsonItemKind.Array) Wrong(curves, typeof(CurveBinding[]), "curves", "an array of curves");
        else for (int i = 0; i < curves.count; i++) ReadCurve(clip, curves[i], At("curves", i));

        var events = document["events"];
        if (!events.isMissing && events.kind != JsonItemKind.Array) Wrong(events, typeof(AnimationEvent[]), "events", "an array of events");
        else for (int i = 0; i < events.count; i++) ReadClipEvent(clip, events[i], At("events", i));

        // Set last: before it the clip's length follows its curves, which a negative value would return to.
        if (document.HasKey("length") && TryGetOptional(document, "length", "", out float length))
        {
            if (length >= 0f) clip.length = length;
            else Error("length", $"a clip's length cannot be negative ({length})");
        }
        return clip;
    }

    /// <summary>
    /// Adds one curve to the clip, or reports why not and adds nothing. Each check returns before
    /// SetCurve, and ReadClip then goes on with the next curve.
    /// </summary>
    private void ReadCurve(AnimationClip clip, JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(CurveBinding), path, "a curve {\"path\", \"type\", \"property\", \"keys\"}");
            return;
        }
        CheckKeys(item, path, "path", "type", "property", "keys");
        string objectPath = "";
        if (item.HasKey("path") && !TryGetOptional(item, "path", path, out objectPath)) return;
        // The single | reads both names even if the first fails, so a curve with a bad type and a
        // bad property gets both reported.
        if (!TryGetName(item, "type", path, out var typeName) | !TryGetName(item, "property", path, out var property)) return;
        // Transform needs its own arm because ContentRegistry refuses to register it. A registered
        // name that is not a component, such as a state-machine behaviour, gives null and is
        // reported like an unknown one.
        Type? type = typeName switch
        {
            "Transform" => typeof(Transform),
            "SceneObject" => typeof(SceneObject),
            _ => _registry.TryGet(typeName, out var registered) && typeof(Component).IsAssignableFrom(registered) ? registered : null,
        };
        if (type == null)
        {
            Error(At(path, "type"), UnknownComponentMessage(typeName) + " (a curve's type is \"Transform\", \"SceneObject\" or a registered component)");
            return;
        }
        // Resolved only to prove the property can be animated; the result is dropped, and why
        // supplies the reason for the message.
        if (PropertyBinder.Resolve(type, property, out var why) == null)
        {
            Error(At(path, "property"), $"\"{property}\" cannot be animated: {why}");
            return;
        }
        if (!item.HasKey("keys"))
        {
            Error(At(path, "keys"), "a curve needs \"keys\"");
            return;
        }
        if (!TryReadKeys(item["keys"], At(path, "keys"), out var keys)) return;
        if (keys.Length == 0)
        {
            Error(At(path, "keys"), "a curve needs at least one key");
            return;
        }
        // The lookup uses the resolved type, not the name written, so a component named once by
        // its simple name and once by its alias still counts as a duplicate. The first curve
        // stays.
        if (clip.GetCurve(objectPath, type, property) != null)
        {
            Error(path, $"the clip has a curve for {type.Name}.{property} at \"{objectPath}\" already");
            return;
        }
        clip.SetCurve(objectPath, type, property, new AnimationCurve(keys));
    }

    /// <summary>
    /// The event is added even when some of its settings failed, keeping AnimationEvent's own
    /// defaults for those; the recorded fault then makes ReadAsset return null.
    /// </summary>
    private void ReadClipEvent(AnimationClip clip, JsonItem item, string path)
    {
        if (item.kind != JsonItemKind.Object)
        {
            Wrong(item, typeof(AnimationEvent), path, "an event {\"time\", \"function\", ...}");
            return;
        }
        CheckKeys(item, path, "time", "function", "int", "float", "string", "object", "requireReceiver");
        var e = new AnimationEvent();
        if (TryGetRequired(item, "time", path, out float time))
        {
            // Only the lower bound can be checked at this point, since ReadClip reads "length"
            // after the events.
            if (time < 0f) Error(At(path, "time"), $"an event's time cannot be negative ({time})");
            e.time = time;
        }
        if (TryGetName(item, "function", path, out var function)) e.functionName = function;
        if (item.HasKey("int") && TryGetOptional(item, "int", path, out int i)) e.intParameter = i;
        if (item.HasKey("float") && TryGetOptional(item, "float", path, out float f)) e.floatParameter = f;
        if (item.HasKey("string") && TryGetOptional(item, "string", path, out string s)) e.stringParameter = s;
        if (item.HasKey("object") && TryGetOptional(item, "object", path, out Asset o)) e.objectReferenceParameter = o;
        // Without the key the event keeps AnimationEvent's own default; an explicit false sets
        // DontRequireReceiver.
        if (item.HasKey("requireReceiver") && TryGetOptional(item, "requireReceiver", path, out bool require))
            e.messageOptions = require ? SendMessageOptions.RequireReceiver : SendMessageOptions.DontRequireReceiver;
        clip.AddEvent(e);
    }
}
