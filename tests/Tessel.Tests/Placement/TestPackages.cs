// Content packages for the download tests, written with the engine's own package writer so they load as real ones.
using System.Text;
using Tessel.Engine;

namespace Tessel.Tests.Placement;

internal static class TestPackages
{
    /// <summary>A real package whose object template is a root object of that name with one child.</summary>
    public static byte[] Package(string rootName)
    {
        string template = "{\"kind\": \"template\", \"root\": {\"name\": \"" + rootName + "\", \"children\": [{\"name\": \"Part\"}]}}";
        return Write(rootName, "templates/root.json", ("templates/root.json", template), ("notes/readme.txt", "hello"));
    }

    /// <summary>A well-formed package whose first asset is a text, not an object template.</summary>
    public static byte[] PackageOfText() => Write("notes", "notes/readme.txt", ("notes/readme.txt", "no template here"));

    private static byte[] Write(string name, string first, params (string Path, string Text)[] entries)
    {
        using var output = new MemoryStream();
        PackageWriter.Write(output, name, first, entries.Select(e => (e.Path, Encoding.UTF8.GetBytes(e.Text))).ToList());
        return output.ToArray();
    }
}
