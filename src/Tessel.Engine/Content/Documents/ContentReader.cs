// Turns content documents into engine objects: templates and scenes into inert object hierarchies (instantiate
// them to make them live), asset documents into materials, sprites, clips and controllers. Only types in the
// registry can be made. A document with faults throws one ContentException listing them all.
namespace Tessel.Engine;

public sealed class ContentReader
{
    public ContentReader(ContentRegistry registry)
    {
        this.registry = registry ?? throw new ArgumentNullException(nameof(registry));
    }

    public ContentRegistry registry { get; }

    /// <summary>Parses document text, turning a JSON syntax fault into a ContentException that names the file
    /// and gives "line L, position P" as the place.</summary>
    public static JsonItem Parse(string text, string file)
    {
        try
        {
            return JsonItem.Parse(text ?? "");
        }
        catch (JsonFormatException e)
        {
            throw new ContentException(new[] { new ContentError(file, $"line {e.line}, position {e.position}", e.Message) }, e);
        }
    }

    /// <summary>A "template" document's root, made with SceneObject.CreateTemplate, with its hierarchy.</summary>
    /// <exception cref="ContentException">The document has faults.</exception>
    public SceneObject ReadTemplate(JsonItem document, string file, IAssetResolver assets)
    {
        var reader = new DocumentReader(file, registry, assets);
        var root = reader.ReadTemplate(document);
        reader.ThrowIfErrors();
        return root!;
    }

    /// <summary>The root templates of a "scene" document, in document order. Instantiate them with
    /// <see cref="SceneBuilder"/>, which also links settings that refer from one root into another.</summary>
    /// <exception cref="ContentException">The document has faults.</exception>
    public SceneObject[] ReadScene(JsonItem document, string file, IAssetResolver assets) => ReadScene(document, file, assets, out _);

    /// <param name="name">The scene's "name", or the file's name without extension when it has none.</param>
    public SceneObject[] ReadScene(JsonItem document, string file, IAssetResolver assets, out string name)
    {
        var reader = new DocumentReader(file, registry, assets);
        var roots = reader.ReadScene(document, out name);
        reader.ThrowIfErrors();
        if (reader.crossRootSettings.Count > 0) SceneLinks.Attach(roots!, reader.crossRootSettings);
        return roots!;
    }

    /// <summary>A "material", "sprite", "clip" or "controller" document. Its name is its "name", or the file's
    /// name without extension.</summary>
    /// <exception cref="ContentException">The document has faults.</exception>
    public Asset ReadAsset(JsonItem document, string file, IAssetResolver assets)
    {
        var reader = new DocumentReader(file, registry, assets);
        var asset = reader.ReadAsset(document);
        reader.ThrowIfErrors();
        return asset!;
    }

    /// <summary>A scene builder (for <c>world.scenes.Add(name, builder)</c>) that instantiates each root into the
    /// world, in order. Pass every root ReadScene gave: settings that refer into another root are pointed at
    /// that root's copy before any component of the scene is created.</summary>
    public static Action<World> SceneBuilder(SceneObject[] roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var copy = (SceneObject[])roots.Clone();
        return world => SceneLinks.Instantiate(world, copy);
    }
}
