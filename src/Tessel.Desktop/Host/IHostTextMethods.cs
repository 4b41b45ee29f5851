// A host class whose one-text methods can read their text as characters, so a caller that writes the text into a
// buffer of its own (a metric record) reaches the host without a string made for each call.
namespace Tessel.Desktop.Host;

public interface IHostTextMethods
{
    /// <summary>Calls the method with the text; false when the class has no such method, which the registry then
    /// looks up as it looks up any other. What the method throws reaches the registry as a failed call.</summary>
    bool TryCall(string method, ReadOnlySpan<char> argument);
}
