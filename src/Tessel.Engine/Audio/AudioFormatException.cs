// The error the audio readers raise for a file they cannot turn into a clip: malformed, truncated, unsupported or too large.
namespace Tessel.Engine;

public sealed class AudioFormatException : FormatException
{
    public AudioFormatException(string clipName, string problem, Exception? innerException = null)
        : base($"Audio clip \"{clipName}\": {problem}", innerException)
    {
        this.clipName = clipName;
        this.problem = problem;
    }

    /// <summary>The name the caller gave the clip being read (usually its file name).</summary>
    public string clipName { get; }

    /// <summary>What is wrong with the file, without the clip's name.</summary>
    public string problem { get; }
}
