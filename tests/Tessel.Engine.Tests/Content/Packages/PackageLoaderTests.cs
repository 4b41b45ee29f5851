// Loading packages: a whole package becomes world-free assets in package order and a template that instantiates
// with its references resolved; faults in documents and assets name the entry and the place; the downloader's
// version and checksum are checked; a routine can wait on a load.
using System.Collections;
using Tessel.Testing;
using static Tessel.Engine.Tests.Content.Packages.PackageKit;

namespace Tessel.Engine.Tests.Content.Packages;

/// <summary>
/// Runs packages through PackageLoader, mostly by way of PackageKit, whose Load blocks until the
/// load is done and whose Refusal also asserts that a failed load exposes no assets or template.
/// Successful loads are checked by identity: a reference inside a document must be the very object
/// listed in load.assets, at the index of its entry in the package. Failed loads are checked for
/// the entry and place they blame. TestWorld comes in only once content is instantiated or a
/// routine has to wait.
/// </summary>
public class PackageLoaderTests
{
    [Fact]
    public void Loads_every_asset_in_package_order_and_the_template_instantiates_with_its_references()
    {
        var load = Load(Package());
        Assert.Null(load.error);
        var a = load.assets;
        // Assert.Collection also fixes the count at seven, one per entry of PackageKit.Entries and
        // in that order. The manifest is not among them.
        Assert.Collection(a,
            x => Assert.Same(load.template, x),
            x => Assert.IsType<Material>(x),
            x => Assert.IsType<Texture2D>(x),
            x => Assert.Equal("Wheels first.", Assert.IsType<TextAsset>(x).text),
            x => Assert.Equal("{ \"volume\": 3 }", Assert.IsType<TextAsset>(x).text),
            x => Assert.Equal(4, Assert.IsType<AudioClip>(x).samples),
            x => Assert.Equal(2, Assert.IsType<ModelAsset>(x).meshes.Count));
        Assert.True(load.template!.isTemplate);
        Assert.Equal(1f, load.progress);

        var material = (Material)a[1];
        var texture = (Texture2D)a[2];
        // The material comes before its texture in the package, so a reference must resolve to an
        // entry listed later.
        Assert.Same(texture, material.mainTexture);
        Assert.Equal(Checker().GetPixels32(), texture.GetPixels32());

        var test = new TestWorld();
        var robot = test.world.Instantiate(load.template);
        var probe = robot.GetComponent<PackageProbe>()!;
        Assert.Equal(2.5f, probe.speed);
        Assert.Same(material, probe.material);
        Assert.Same(a[3], probe.notes);
        // The part after # in "models/parts.glb#Wheel" picks one mesh out of the model.
        Assert.Same(((ModelAsset)a[6]).FindMesh("Wheel"), probe.mesh);
        Assert.Same(a[5], probe.sound);
        // The child names the same material as its parent and must share the one object, not get a
        // second copy.
        Assert.Same(material, robot.transform.GetChild(0).sceneObject.GetComponent<PackageProbe>()!.material);
        Assert.True(load.template.isTemplate);
    }

    [Fact]
    public void A_routine_waits_on_the_load_and_sees_it_complete()
    {
        var test = new TestWorld();
        var bytes = Package();
        PackageLoad? seen = null;
        // Stays at -1 if the routine never resumes, which no asset count could match.
        int assetsWhenResumed = -1;
        IEnumerator Routine()
        {
            var load = PackageLoader.LoadAsync(bytes, "pkg", Registry());
            yield return load;
            seen = load;
            assetsWhenResumed = load.assets.Count;
        }
        test.Add<RoutineHost>().Run(Routine());
        // Steps the world until the routine has resumed, for at most 30 seconds. Both variables
        // are set with no yield between them, so the count is ready once seen is.
        test.StepUntil(() => seen != null, TimeSpan.FromSeconds(30));
        Assert.True(seen!.isDone);
        Assert.Equal(7, assetsWhenResumed);
    }

    [Fact]
    public void A_scene_first_in_its_package_holds_another_documents_template_that_stays_a_template_when_instantiated()
    {
        var load = Load(ArchiveBytes.Package("app.scene.json",
            ("app.scene.json", ArchiveBytes.Text("""
                { "kind": "scene", "objects": [
                  { "name": "Manager", "components": [ { "type": "PackageProbe", "spawn": { "asset": "rig.template.json" } } ] } ] }
                """)),
            ("rig.template.json", ArchiveBytes.Text("""{ "kind": "template", "root": { "name": "Rig", "children": [ { "name": "Eye" } ] } }"""))));
        Assert.Null(load.error);
        // A scene document loads as an array of its root objects, where a template loads as a
        // single SceneObject.
        var roots = Assert.IsType<SceneObject[]>(load.assets[0]);
        var rig = Assert.IsType<SceneObject>(load.assets[1]);

        var test = new TestWorld();
        // SceneBuilder returns a delegate, and calling it with the world puts the roots there. The
        // probe's spawn must still be the loaded template afterwards, not a copy made along with
        // the scene.
        ContentReader.SceneBuilder(roots)(test.world);
        var probe = test.world.FindFirst<PackageProbe>()!;
        Assert.Same(rig, probe.spawn);
        Assert.True(probe.spawn!.isTemplate);
        var made = test.world.Instantiate(probe.spawn);
        Assert.Equal("Eye", made.transform.GetChild(0).sceneObject.name);
    }

    [Fact]
    public void A_template_setting_that_names_a_material_is_refused_at_its_place()
    {
        // m.json is a valid material, so the fault lies in giving it to spawn, a SceneObject
        // field.
        var load = Load(ArchiveBytes.Package("t.json",
            ("t.json", ArchiveBytes.Text("""{ "kind": "template", "root": { "name": "R", "components": [ { "type": "PackageProbe", "spawn": { "asset": "m.json" } } ] } }""")),
            ("m.json", ArchiveBytes.Text("""{ "kind": "material" }"""))));
        Assert.NotNull(load.error);
        Assert.Contains("spawn", load.error);
    }

    /// <summary>
    /// Each clip's event refers to the next clip, and the last refers to nothing. Following the
    /// references by recursion would nest 3000 documents deep, and a stack overflow ends the whole
    /// test process instead of failing one test. With the template and manifest the zip has 3002
    /// entries, so a longer chain must stay within SafeArchive.maxEntries.
    /// </summary>
    [Fact]
    public void A_long_chain_of_documents_is_read_from_its_end_without_deep_recursion()
    {
        const int Chain = 3000;
        var entries = new List<(string, byte[])> { ("t.json", ArchiveBytes.Text("""{ "kind": "template", "root": { "name": "R" } }""")) };
        for (int i = 0; i < Chain; i++)
        {
            string next = i + 1 < Chain ? $", \"object\": {{ \"asset\": \"clips/c{i + 1}.json\" }}" : "";
            entries.Add(($"clips/c{i}.json", ArchiveBytes.Text($"{{ \"kind\": \"clip\", \"events\": [ {{ \"time\": 0, \"function\": \"Step\"{next} }} ] }}")));
        }
        var load = Load(ArchiveBytes.Package("t.json", entries.ToArray()));
        Assert.Null(load.error);
        // The template is asset 0, so clip c0 is asset 1 and its event must hold c1, asset 2. The
        // last check is asset 2999 pointing at asset 3000, which has no link of its own.
        for (int i = 1; i < Chain; i++)
            Assert.Same(load.assets[i + 1], ((AnimationClip)load.assets[i]).events[0].objectReferenceParameter);
    }

    /// <summary>
    /// Places are matched as prefixes, and an empty one is not checked. Positions count from 1: in
    /// the first row the stray brace is the 21st character of its line. The cycle is blamed on
    /// materials/other.json, the document whose reference closes the loop back to the skin.
    /// </summary>
    public static TheoryData<string, string, string, string, string> DocumentFaults() => new()
    {
        // replaced entry, its new text, the entry blamed, the place, a piece of the problem
        { TemplatePath, "{\n  \"kind\": \"template\",\n  \"root\": { \"name\": }\n}", TemplatePath, "line 3, position 21", "malformed JSON: '}' is an invalid start" },
        { TemplatePath, """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "Jetpack" } ] } }""", TemplatePath, "root.components[0].type", "Jetpack" },
        { TemplatePath, """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "PackageProbe", "notes": { "asset": "notes/gone.txt" } } ] } }""", TemplatePath, "root.components[0].notes.asset", "no such entry" },
        { TemplatePath, """{ "kind": "template", "root": { "name": "R", "components": [ { "type": "PackageProbe", "mesh": { "asset": "models/parts.glb#Tail" } } ] } }""", TemplatePath, "root.components[0].mesh.asset", "no mesh named \"Tail\"" },
        { "materials/skin.json", """{ "kind": "material", "mainTexture": { "asset": "materials/other.json" } }""", "materials/other.json", "mainTexture.asset", "cycle: materials/skin.json -> materials/other.json -> materials/skin.json" },
        { "textures/skin.png", "not a png at all", "textures/skin.png", "", "PNG" },
    };

    [Theory]
    [MemberData(nameof(DocumentFaults))]
    public void A_faulty_document_or_asset_names_its_entry_and_place(string path, string text, string entry, string place, string problem)
    {
        var replace = new List<(string, string)> { (path, text) };
        // The standard package has no materials/other.json, so the cycle row needs this second
        // entry, which Entries appends at the end.
        if (problem.StartsWith("cycle")) replace.Add(("materials/other.json", """{ "kind": "material", "mainTexture": { "asset": "materials/skin.json" } }"""));
        var e = Refusal(Package(replace.ToArray()));
        Assert.Equal(entry, e.entry);
        if (place.Length > 0) Assert.StartsWith(place, e.place);
        Assert.StartsWith($"pkg: {entry}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Theory]
    [InlineData(2, false, "version 2")]
    [InlineData(1, true, "CRC32")]
    public void Checks_the_downloaders_version_and_checksum(int version, bool wrongChecksum, string problem)
    {
        var bytes = Package();
        uint crc = Crc32.Compute(bytes);
        // The right version and checksum must load first, so the refusal below can come only from
        // the one value that was changed.
        Assert.Null(Load(bytes, 1, crc).error);
        // Flipping the lowest bit gives a checksum that is certain to differ.
        var e = Refusal(bytes, version, wrongChecksum ? crc ^ 1 : crc);
        // These faults concern the download as a whole, so no entry is named.
        Assert.Null(e.entry);
        Assert.Contains(problem, e.Message);
    }
}
