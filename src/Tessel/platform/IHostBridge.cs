// Calls into the host app by class and method name, as an embedded player reaches the app that embeds it.
namespace Tessel;

public interface IHostBridge
{
    /// <summary>Calls a method without arguments on an object made with the class's parameterless constructor.
    /// False, with <see cref="lastFailure"/> set, when the class or method is missing or the host throws.</summary>
    bool TryCallStatic(string className, string method);

    /// <summary>Calls a method taking one text on the class's single instance.</summary>
    bool TryCallInstance(string className, string method, string argument);

    /// <summary>Calls a method taking one text on a new object made with the class's parameterless constructor, which
    /// is not kept after the call.</summary>
    bool TryCallOnNew(string className, string method, string argument);

    /// <summary>As above with the text given as characters (written into a buffer the caller keeps), so a host that
    /// can read them as they are needs no string for them; any other host gets the text as a string.</summary>
    bool TryCallOnNew(string className, string method, ReadOnlySpan<char> argument) =>
        TryCallOnNew(className, method, new string(argument));

    /// <summary>Why the last call failed; null after a call that succeeded.</summary>
    string? lastFailure { get; }
}
