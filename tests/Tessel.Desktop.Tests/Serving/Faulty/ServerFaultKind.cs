// The ways the content server can be told to misbehave, for tests of the components that download from it.
namespace Tessel.Desktop.Tests.Serving;

public enum ServerFaultKind
{
    /// <summary>Answers with a given status and a short text body instead of the file.</summary>
    Status,
    /// <summary>Answers 200 with no body at all.</summary>
    EmptyBody,
    /// <summary>Announces the file's whole length, sends only the first bytes, then drops the connection.</summary>
    Truncate,
    /// <summary>Announces the whole length, sends the first bytes, then sends nothing more until released.</summary>
    StallAfter,
    /// <summary>Waits, then serves normally.</summary>
    Delay,
    /// <summary>Sends nothing until released, then drops the connection.</summary>
    Hang,
    /// <summary>Drops the connection without any answer.</summary>
    Drop,
}
