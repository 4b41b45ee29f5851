// The examples in docs/content-format.md read without a fault, so the document stays true to the reader.
using System.Text.RegularExpressions;
using static Tessel.Engine.Tests.Content.Documents.ContentKit;

namespace Tessel.Engine.Tests.Content.Documents;

/// <summary>
/// Pulls the JSON blocks out of the format document and reads them with the real reader, the first
/// as a template and the second as an asset. AnyAssets answers their asset references, so the
/// examples may name assets that exist nowhere.
/// </summary>
public class ContentFormatDocTests
{
    /// <summary>Whatever a path names, an asset of the type asked for.</summary>
    private sealed class AnyAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = null;
            // The first type that fits wins, so a request for a type as wide as object gets the
            // texture.
            if (expectedType.IsAssignableFrom(typeof(Texture2D))) return new Texture2D(2, 2) { name = path };
            if (expectedType.IsAssignableFrom(typeof(Material))) return new Material(path);
            if (expectedType.IsAssignableFrom(typeof(AnimatorController))) return new AnimatorController(path);
            error = "no such asset";
            return null;
        }
    }

    private static string[] Examples()
    {
        // Climbs from the test output folder to the one holding Tessel.sln; dir ends as null if no
        // parent has it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tessel.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "content-format.md"));
        // Singleline lets the dot cross line breaks, and the lazy match stops at the nearest
        // closing fence.
        return Regex.Matches(text, "```json\\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToArray();
    }

    [Fact]
    public void The_examples_read_as_a_template_and_an_asset()
    {
        var examples = Examples();
        // Examples are told apart by position, so adding or reordering JSON blocks in the document
        // means updating this test.
        Assert.Equal(2, examples.Length);
        var reader = new ContentReader(Registry());

        var rocket = reader.ReadTemplate(ContentReader.Parse(examples[0], "rocket.template"), "rocket.template", new AnyAssets());
        var hull = reader.ReadAsset(ContentReader.Parse(examples[1], "hull.material"), "hull.material", new AnyAssets());

        Assert.Equal(2, rocket.Child("Panel").GetComponent<Button>()!.onClick.persistentCallCount);
        Assert.Equal("Hull", Assert.IsType<Material>(hull).name);
    }
}
