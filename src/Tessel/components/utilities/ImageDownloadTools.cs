// Images fetched by address into textures, kept in memory per address, and sprites made of them.
using System.Collections;
using Tessel.Engine;

namespace NativeComponents.Utilities;

public static class ImageDownloadTools
{
    public const string UtilityObjectName = "ImageDownloaderUtility";

    public delegate void OnImageDownloadCompleted(Texture2D? texture, string error);

    /// <summary>The scene object whose component owns the download routines and the cache; made on first use and
    /// made again once its scene is gone.</summary>
    public static SceneObject? m_imageDownloaderObj;

    public static void ResetProcessState() => m_imageDownloaderObj = null;

    /// <summary>Serves <paramref name="url"/> from the cache at once, or downloads it and calls back when done.</summary>
    public static void downloadImage(string url, OnImageDownloadCompleted? onCompleted)
    {
        var downloader = Downloader();
        if (downloader == null || string.IsNullOrEmpty(url)) return;
        if (downloader.m_imageCache.TryGetValue(url, out var cached))
        {
            onCompleted?.Invoke(cached, "");
            return;
        }
        downloader.StartRoutine(downloader.Download(url, onCompleted));
    }

    /// <summary>A sprite of the whole texture, pivoted at its centre, 100 texture pixels to a world unit.</summary>
    public static Sprite convertTextureToSprite(Texture2D tex) =>
        Sprite.Create(tex, new Rect(0f, 0f, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);

    private static ImageDownloader? Downloader()
    {
        var world = World.CurrentOrNull;
        if (world == null) return null;
        if (!m_imageDownloaderObj.Exists() || m_imageDownloaderObj.world != world
            || m_imageDownloaderObj.GetComponent<ImageDownloader>() == null)
        {
            m_imageDownloaderObj = world.CreateObject(UtilityObjectName);
            m_imageDownloaderObj.AddComponent<ImageDownloader>();
        }
        return m_imageDownloaderObj.GetComponent<ImageDownloader>();
    }

    [Tessel.ContentType]
    public sealed class ImageDownloader : Component
    {
        [NonSerialized] public readonly Dictionary<string, Texture2D> m_imageCache = new(StringComparer.Ordinal);

        internal IEnumerator Download(string url, OnImageDownloadCompleted? onCompleted)
        {
            var request = WebRequests.GetTexture(url);
            yield return request;
            if (onCompleted == null) yield break;
            // Only a real image is kept: keeping the failure's stand-in would serve later calls a broken image
            // reported as a success, and would never try the address again.
            if (request.succeeded && request.texture != null && !m_imageCache.ContainsKey(url))
                m_imageCache[url] = request.texture;
            onCompleted(request.texture, request.error ?? "");
        }
    }
}
