// The error every asset reader raises for a file it cannot turn into an asset: malformed, truncated, unsupported
// or too large. It names the file and says what is wrong, so a package loader can report it as it stands.
namespace Tessel.Engine;

public sealed class AssetFormatException : FormatException
{
    public AssetFormatException(string file, string problem, Exception? innerException = null)
        : base($"\"{file}\": {problem}", innerException)
    {
        this.file = file;
        this.problem = problem;
    }

    /// <summary>The file as the caller named it (its name, or its path within a package).</summary>
    public string file { get; }

    /// <summary>What is wrong with it, without the file's name.</summary>
    public string problem { get; }
}
