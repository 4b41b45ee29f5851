// What a content document got wrong: every fault found in one document, each with the file, the JSON path of the
// place (root.children[2].components[0].speed) and the reason.
namespace Tessel.Engine;

/// <summary>One fault of a document. <see cref="ToString"/> is the line a tool prints: "file: path: message".</summary>
public sealed class ContentError
{
    public ContentError(string file, string path, string message)
    {
        this.file = file ?? "";
        this.path = path ?? "";
        this.message = message ?? "";
    }

    public string file { get; }
    /// <summary>Where in the document: a JSON path such as <c>root.components[0].speed</c>; <c>$</c> is the whole document.</summary>
    public string path { get; }
    /// <summary>The reason alone, without file and path.</summary>
    public string message { get; }

    public override string ToString() => $"{file}: {path}: {message}";
}

/// <summary>Thrown when a document cannot be read. The message starts with the first fault's "file: path: "
/// and lists every fault found, one a line; <see cref="errors"/> holds them all.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Past this many faults a document is too broken for more to help; the rest are counted only.</summary>
    internal const int MaxListed = 100;

    public ContentException(string file, string path, string message)
        : this(new[] { new ContentError(file, path, message) })
    {
    }

    public ContentException(IReadOnlyList<ContentError> errors, Exception? innerException = null)
        : base(Describe(errors), innerException)
    {
        if (errors.Count == 0) throw new ArgumentException("A content failure needs at least one fault.", nameof(errors));
        this.errors = errors;
    }

    public IReadOnlyList<ContentError> errors { get; }

    /// <summary>The first fault's file.</summary>
    public string file => errors[0].file;
    /// <summary>The first fault's place in the document.</summary>
    public string path => errors[0].path;

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors == null || errors.Count == 0) return "Content could not be read.";
        if (errors.Count == 1) return errors[0].ToString();
        var lines = errors.Take(MaxListed).Select(e => e.ToString()).ToList();
        if (errors.Count > MaxListed) lines.Add($"(and {errors.Count - MaxListed} more)");
        return string.Join("\n", lines);
    }
}
