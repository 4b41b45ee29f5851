// A named call placed at a time of a clip, with the arguments the receiving operation may take.
namespace Tessel.Engine;

/// <summary>Whether an event that no component can receive is worth a warning.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>
/// Calls <see cref="functionName"/> on every component of the animator's object that has an operation of that
/// name taking nothing, an int, a float, a string, an object of a type <see cref="objectReferenceParameter"/> is,
/// or the whole event (which carries every argument at once).
/// </summary>
public sealed record AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time { get; set; }
    public string functionName { get; set; } = "";
    public int intParameter { get; set; }
    public float floatParameter { get; set; }
    public string stringParameter { get; set; } = "";
    public object? objectReferenceParameter { get; set; }
    public SendMessageOptions messageOptions { get; set; } = SendMessageOptions.RequireReceiver;
}
