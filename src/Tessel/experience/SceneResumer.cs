// Starts the player over from its first scene when the app comes back from the background, so a changed
// permission or a stale download never lingers.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class SceneResumer : Component
{
    private const int FirstScene = 0;

    protected override void OnEnable()
    {
        Log.Info("OnEnable: making native exit call.");
        nativeOSBridgeScript.makeNativeExitCall();
    }

    protected override void OnStart() => Log.Info("START: In scene: " + world.scenes.activeScene.name);

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("OnApplicationPause : " + (paused ? "True" : "False"));
        if (paused) return;
        if (world.scenes.sceneCount <= FirstScene)
        {
            Log.Error("SceneResumer: the build has no first scene to load.");
            return;
        }
        world.scenes.LoadScene(FirstScene);
    }
}
