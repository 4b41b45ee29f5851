// How a document's asset references ({"asset":"path#subName"}) become assets: the caller (a package loader, a
// test) decides where paths lead; the reader only checks that what comes back fits the setting.
namespace Tessel.Engine;

public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> (and, for a file holding several, the one named
    /// <paramref name="subName"/>), ideally of <paramref name="expectedType"/>. Null with <paramref name="error"/>
    /// saying why when there is none; the reader reports it at the place of the reference.</summary>
    object? Resolve(string path, string? subName, Type expectedType, out string? error);
}
