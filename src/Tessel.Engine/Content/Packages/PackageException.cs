// The one error a content package's loading ends with: which package, which entry inside it (null for the
// archive as a whole) and where within that entry (a byte offset, a JSON path, a line), with the problem.
namespace Tessel.Engine;

public sealed class PackageException : Exception
{
    public PackageException(string package, string? entry, string? place, string problem, Exception? innerException = null)
        : base(Compose(package, entry, place, problem), innerException)
    {
        this.package = package;
        this.entry = entry;
        this.place = place;
        this.problem = problem;
    }

    /// <summary>The name the caller gave the package (its file or address).</summary>
    public string package { get; }

    /// <summary>The entry's path inside the archive, or null when the fault lies in the archive as a whole.</summary>
    public string? entry { get; }

    /// <summary>Where inside the entry or archive: "offset 1234", "line 3, position 7", a JSON path; null if nowhere narrower.</summary>
    public string? place { get; }

    /// <summary>The message without the package, entry and place.</summary>
    public string problem { get; }

    private static string Compose(string package, string? entry, string? place, string problem) =>
        place is null ? $"{package}: {entry ?? "(archive)"}: {problem}" : $"{package}: {entry ?? "(archive)"}: {place}: {problem}";
}
