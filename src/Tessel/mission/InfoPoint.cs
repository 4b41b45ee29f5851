// An information point of the launch lesson: a title, a body and a narration clip that the lesson presents on the
// panel at any moment (the flight's animation asks for them by index).
using Tessel.Engine;

[Serializable]
public class InfoPoint
{
    public string title = "";
    public string bodyText = "";
    public AudioClip? narrationAudioClip;
    /// <summary>Kept for authors; the panel does not show it.</summary>
    public Sprite? optionalImage;
}
