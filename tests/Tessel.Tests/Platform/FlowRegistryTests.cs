// The two registries: a downloaded experience package cannot make the flow's own components (a second index reading,
// placement or download), while the app's first scene still can.
using Tessel.Engine;

namespace Tessel.Tests;

/// <summary>
/// Reads one small template document through both content registries and compares the outcomes,
/// then checks type by type that the experience registry is the system's content types less the
/// flow's.
/// </summary>
public sealed class FlowRegistryTests
{
    private sealed class NoAssets : IAssetResolver
    {
        public object? Resolve(string path, string? subName, Type expectedType, out string? error)
        {
            error = "not in the package";
            return null;
        }
    }

    /// <summary>
    /// Cases come from FlowComponentTypes itself, so a type added to that list is tested here
    /// without an edit.
    /// </summary>
    public static TheoryData<string> FlowTypes => new(TesselContent.FlowComponentTypes.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(FlowTypes))]
    public void An_experience_template_naming_a_flow_component_is_refused(string type)
    {
        // Replace is case-sensitive, so only the upper-case placeholder changes and the "type" key
        // stays.
        string document = """{"kind": "template", "root": {"name": "Hostile", "components": [{"type": "TYPE"}]}}""".Replace("TYPE", type);

        var refused = Assert.Throws<ContentException>(() =>
            new ContentReader(TesselContent.experienceRegistry).ReadTemplate(ContentReader.Parse(document, "x.template.json"), "x.template.json", new NoAssets()));
        Assert.Contains($"\"{type}\" cannot be made here: it belongs to the app's own flow", refused.Message);

        // The same document must read with the full registry, which shows that the refusal came
        // from the registry and not from a malformed document.
        var first = new ContentReader(TesselContent.registry).ReadTemplate(ContentReader.Parse(document, "x.template.json"), "x.template.json", new NoAssets());
        Assert.NotNull(first);
    }

    [Fact]
    public void Experiences_keep_every_other_content_type()
    {
        var experience = TesselContent.experienceRegistry;
        var kept = TesselContent.SystemComponentTypes.Except(TesselContent.FlowComponentTypes);
        Assert.All(kept, t => Assert.True(experience.Contains(t), t.FullName));
        // The other half of the split: without it, a registry holding everything would pass.
        Assert.All(TesselContent.FlowComponentTypes, t => Assert.False(experience.Contains(t), t.FullName));
    }
}
