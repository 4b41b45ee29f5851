// CONTRACT STUB: downloads and loads a content package. Signatures are fixed.
using Tessel.Engine;

public sealed class BundleDownloader : Component
{
    public void PullAssetBundle(Action<float>? progressCallback, Action<SceneObject?> completeCallback, string URL) { }
    public void RestartDownload() { }
}
