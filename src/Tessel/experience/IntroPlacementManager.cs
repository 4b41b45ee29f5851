// CONTRACT STUB: the placement flow. Signatures are fixed; the body is filled in with the flow.
using NativeComponents;
using Tessel.Engine;

public sealed class IntroPlacementManager : Component
{
    public SceneObject? DebugAssetBundle;
    public SceneObject? DebugPlaceholder;
    public SceneObject? SceneParent;
    public SceneObject? MeshPreviewInstance;
    public SceneObject? AssetBundleInstance;
    public bool isOverSurface, isPlaced, isDownloaded;

    public bool ShouldDownload => DebugAssetBundle == null && DebugPlaceholder == null;

    public void SetStatusText(int index, string text) { }
    public void DownloadPlaceholder(string URL) { }
    public void TapToPlace() { }

    /// <summary>Sends a flow analytics event; the entries keep the order given.</summary>
    public static void LogAnalytic(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? eventData = null) { }
}
