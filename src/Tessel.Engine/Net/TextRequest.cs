// A GET whose body is read as UTF-8 text.
namespace Tessel.Engine;

public sealed class TextRequest : WebOperation
{
    private string _text = "";

    internal TextRequest(string? url) : base(url) { }

    /// <summary>The body as UTF-8 (a leading byte-order mark dropped, bad bytes as U+FFFD), also for HTTP errors;
    /// "" while running and when no body arrived.</summary>
    public string text => _text;

    private protected override object? Prepare(byte[] body, ref WebOutcome outcome, ref string error)
    {
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private protected override void Publish(object? prepared, WebOutcome outcome) => _text = prepared as string ?? "";
}
