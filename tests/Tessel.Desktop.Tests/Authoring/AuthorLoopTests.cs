// An author's loop from the command line, as CI runs it: a new experience, a model of two nested nodes dropped into
// its content, packed, previewed headless, and the parts checked with expect lines; a wrong expectation fails the run.
using System.Text.Json.Nodes;

namespace Tessel.Desktop.Tests.Authoring;

/// <summary>
/// Takes one temporary folder through the tool's commands: `new` and `pack` run inside this process
/// through Program.Run, and each preview goes through TesselProcess.Run. The order matters, since
/// `new` makes the template that the test edits, and `pack` has to come after both the model file
/// and that edit. The same packed content is then previewed twice with different checks, once where
/// they hold and once where they don't. Dispose removes the folder whatever the outcome.
/// </summary>
public sealed class AuthorLoopTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessel-author-").FullName;
    private string content => Path.Combine(_folder, "content");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>"Parent" 2 m along x, its child "Child" 1 m above it carrying one triangle; the buffer inline.</summary>
    private static string TwoNodeModel()
    {
        // Three corners of three floats make 9 floats, or 36 bytes at 4 each. The JSON below
        // repeats these figures as literals (count 3, byteLength 36, min and max), so a changed
        // corner has to be changed there too.
        var floats = new float[] { 0, 0, 0, 0.3f, 0, 0, 0, 0.3f, 0 };
        var bytes = new byte[floats.Length * 4];
        // BlockCopy counts in bytes, not elements, hence the byte array's length.
        Buffer.BlockCopy(floats, 0, bytes, 0, bytes.Length);
        // With two dollar signs a single brace is plain JSON text, and only the doubled braces
        // around the base64 call are filled in.
        return $$"""
            {
              "asset": {"version": "2.0"},
              "scene": 0,
              "scenes": [{"nodes": [0]}],
              "nodes": [{"name": "Parent", "translation": [2, 0, 0], "children": [1]}, {"name": "Child", "translation": [0, 1, 0], "mesh": 0}],
              "meshes": [{"name": "Tri", "primitives": [{"attributes": {"POSITION": 0}, "material": 0}]}],
              "materials": [{"name": "Orange", "pbrMetallicRoughness": {"baseColorFactor": [1, 0.5, 0, 1]}, "doubleSided": true}],
              "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [0.3, 0.3, 0]}],
              "bufferViews": [{"buffer": 0, "byteLength": 36}],
              "buffers": [{"byteLength": 36, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}"}]
            }
            """;
    }

    private static (int code, string output, string error) Tessel(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_model_dropped_into_a_new_experience_previews_with_its_nested_parts_where_expect_says()
    {
        Directory.CreateDirectory(content);
        var made = Tessel("new", "Duck Pond", "--content", content);
        Assert.True(made.code == 0, made.error);
        string experience = Path.Combine(content, "experiences", "duck-pond", "content");
        File.WriteAllText(Path.Combine(experience, "models", "duck.gltf"), TwoNodeModel());
        string templatePath = Path.Combine(experience, "duck-pond.template.json");
        var template = JsonNode.Parse(File.ReadAllText(templatePath))!;
        // The asset path is relative to the experience's own content folder, where the model was
        // just written. The name given here, "Duck", is the first step of the paths in the expect
        // lines.
        template["root"]!["children"]!.AsArray().Add(JsonNode.Parse("""{"name": "Duck", "model": {"asset": "models/duck.gltf"}}"""));
        File.WriteAllText(templatePath, template.ToJsonString());

        var packed = Tessel("pack", "--content", content);
        Assert.True(packed.code == 0, packed.error);

        string Run(string checks, int expectedCode)
        {
            string script = Path.Combine(_folder, "checks.txt");
            File.WriteAllText(script, checks);
            var run = TesselProcess.Run(["--headless", "--preview", "--content", content, "--experience", "Duck Pond",
                "--script", script, "--duration", "2", "--data-dir", _folder]);
            // The code must match exactly, so an expected failure that ends in some other way is
            // caught as well.
            Assert.True(run.exitCode == expectedCode, run.ToString());
            return run.error;
        }

        // The checks fall at 1 within a duration of 2, so they are reached before the run ends.
        // Child is expected at 0 1 0 because the position is local to Parent; Parent's own 2 along
        // x does not show in it.
        Run("""
            at 1 expect phase 6
            at 1 expect Duck/Parent local 2 0 0
            at 1 expect Duck/Parent/Child local 0 1 0
            at 1 expect Duck/Parent/Child active
            """, 0);
        // Parent stands at 2 0 0, so 0 0 2 must fail. The 6 passed here is the exit code wanted,
        // not the phase of the checks above.
        string failed = Run("at 1 expect Duck/Parent local 0 0 2", 6);
        Assert.Contains("ERROR script line 1: expect Duck/Parent local 0 0 2: wanted", failed);
    }
}
