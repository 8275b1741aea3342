using System.Collections;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Web;
using Moonshell.Shell.Util;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Assets;

// Requests without caching (bundles, local files, remote files) and the sprite download.
public sealed partial class AssetBundleManager
{
    /// <summary>Gets the base address of remote resources.</summary>
    public string? DownloadUrl => URLSetting.SERVER_RESOURCE_URL;

    /// <summary>Queues a request for a bundle file of the packaged content; the caller takes its bundle and disposes of it.</summary>
    /// <exception cref="ArgumentException">A request of that name is queued or in progress.</exception>
    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName) =>
        Queue(assetbundleName, AssetBundleUtility.GetStreamingAssetsFilePath(assetbundleName), decodeBundle: true);

    /// <summary>Queues a request for a file of the packaged content's bundle folder; the caller disposes of it.</summary>
    /// <exception cref="ArgumentException">A request of that name is queued or in progress.</exception>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = true) =>
        Queue(filePath, AssetBundleUtility.GetStreamingAssetsFilePath(filePath), decodeBundle: false);

    /// <summary>Queues a request for a URL as it is; the caller disposes of it.</summary>
    /// <exception cref="ArgumentException">A request for that URL is queued or in progress.</exception>
    public ResourceWebRequester DownloadWebResourceAsync(string url) => Queue(url, url, decodeBundle: false);

    /// <summary>Queues a request for a file under the remote resource address; null (with an error line) while that address is not set.</summary>
    /// <exception cref="ArgumentException">A request of that name is queued or in progress.</exception>
    public ResourceWebRequester? DownloadAssetFileAsync(string filePath) => Download(filePath, decodeBundle: false);

    /// <summary>Queues a request for a bundle under the remote resource address; null (with an error line) while that address is not set.</summary>
    /// <exception cref="ArgumentException">A request of that name is queued or in progress.</exception>
    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath) => Download(filePath, decodeBundle: true);

    private ResourceWebRequester? Download(string filePath, bool decodeBundle)
    {
        var baseUrl = URLSetting.SERVER_RESOURCE_URL;
        if (string.IsNullOrEmpty(baseUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        return Queue(filePath, baseUrl + filePath, decodeBundle);
    }

    private ResourceWebRequester Queue(string name, string url, bool decodeBundle)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (webRequesting.ContainsKey(name))
            throw new ArgumentException($"A request named '{name}' is already queued or in progress", nameof(name));
        return EnrolRequest(name, url, noCache: true, decodeBundle);
    }

    /// <summary>Starts the download of an image into a UI image's sprite and returns at once.</summary>
    public void CorDownSprite(string url, Image image) => StartCoroutine(DownSprite(url, image));

    /// <summary>Downloads an image and shows it, whole and centred, as the UI image's sprite; a failure changes nothing (a frame routine).</summary>
    public IEnumerator DownSprite(string url, Image image)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (ArgumentException)
        {
            yield break;
        }
        using (request)
        {
            yield return request;
            if (request.result == WebRequestResult.ConnectionError)
                yield break;
            Texture2D texture;
            try
            {
                texture = Texture2D.Decode(request.bytes, url);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or AssetBundleException)
            {
                // The body is not an image (an error page, say): the image keeps what it shows.
                yield break;
            }
            if (!EngineObject.IsNullOrDestroyed(image))
                image.sprite = Sprite.Create(texture);
        }
    }
}
