// Settings for a scene's sound indicator that no behaviour reads; kept so content that carries them still loads.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class SceneMuter : Component
{
    // --- Authoring settings ---

    public MuteSwitchDetector? detector;
    public SceneObject? parent;
    public SceneObject? SoundOnObject;
    public SceneObject? SoundOffObject;
}
