/*
 * Checks the manager's requests for remote files, web resources, local files and pictures, and the
 * version comparison in BuildUtils. The request tests take the manager that exists once the
 * fixture's constructor has run, serve answers from a local HTTP server, and step frames until the
 * request is done. The base address and the content path are static settings, so they are put back
 * after use. The version tests call a plain function; only their error case needs a host and a log
 * capture.
 */
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using SkiaSharp;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Tests.assets;

[Collection("Shell")]
public sealed class RequestTests : ShellFixture
{
    private readonly LocalHttpServer _server = new();
    private readonly AssetBundleManager _manager;

    /// <summary>
    /// The base constructor runs before this body, so the fixture must have made the manager by
    /// then.
    /// </summary>
    public RequestTests() => _manager = AssetBundleManager.Instance!;

    public override void Dispose()
    {
        // The address is static and would otherwise carry over into the next test.
        URLSetting.SERVER_RESOURCE_URL = null;
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_remote_file_is_fetched_from_the_base_address_recorded_under_its_path_and_left_to_its_caller()
    {
        _server.Route("/res/config/a.json", Encoding.UTF8.GetBytes("{\"v\": 1}"));
        URLSetting.SERVER_RESOURCE_URL = _server.Url("/res/");
        Assert.Equal(URLSetting.SERVER_RESOURCE_URL, _manager.DownloadUrl);
        var request = _manager.DownloadAssetFileAsync("config/a.json")!;
        // The request is filed under its relative path, while its url is the base address, which
        // ends in a slash, followed by that path. The name is free again once the request is done.
        Assert.Equal("config/a.json", request.assetbundleName);
        Assert.Equal(_server.Url("/res/config/a.json"), request.url);
        Assert.Same(request, _manager.GetAssetBundleAsyncCreater("config/a.json"));
        Assert.Equal(0f, request.progress);
        Assert.False(_manager.IsProsessRunning); // queued requests do not count

        Frames.StepUntil(_host, () => request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Null(request.error);
        Assert.Equal("{\"v\": 1}", request.text);
        Assert.Null(_manager.GetAssetBundleAsyncCreater("config/a.json"));
        // The content is plain JSON, so asking for a bundle gives null and logs no error.
        Assert.Null(request.assetbundle);
        Assert.Empty(_log.Errors);
        request.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Remote_requests_without_a_base_address_are_refused(string? baseUrl)
    {
        URLSetting.SERVER_RESOURCE_URL = baseUrl;
        Assert.Null(_manager.DownloadAssetFileAsync("a.json"));
        Assert.Null(_manager.DownloadAssetBundleAsync("a.assetbundle"));
        // Each of the two refused calls logs the message once and queues nothing.
        Assert.Equal(["You should set download url first!!!", "You should set download url first!!!"], _log.Errors);
        Assert.Equal(0, _manager.QueuedRequestCount);
    }

    [Fact]
    public void A_second_request_under_a_name_in_progress_is_refused()
    {
        // No route is set for this address: the test is about the name, which for a web resource
        // is the url itself, and not about the answer.
        var url = _server.Url("/x");
        var first = _manager.DownloadWebResourceAsync(url);
        var e = Assert.Throws<ArgumentException>(() => _manager.DownloadWebResourceAsync(url));
        Assert.Contains(url, e.Message);
        Assert.Equal(1, _manager.QueuedRequestCount);
        Frames.StepUntil(_host, () => first.isDone);
        first.Dispose();
    }

    [Theory]
    [InlineData("ftp://files.example.invalid/file")]
    [InlineData("http://")]
    public void An_unusable_url_reports_new_www_failed_and_finishes_without_a_result(string url)
    {
        var request = _manager.DownloadWebResourceAsync(url);
        // The request must still reach isDone, or whoever waits for it would wait for ever. Its
        // error stays null, so a caller has to look at the bytes to notice the failure.
        Frames.StepUntil(_host, () => request.isDone);
        Assert.Equal(["New www failed!!!"], _log.Errors);
        Assert.Null(request.bytes);
        Assert.Null(request.error);
        request.Dispose();
    }

    [Fact]
    public void An_http_failure_is_reported_once_with_the_url()
    {
        _server.Route("/missing", "no"u8.ToArray(), 404);
        var url = _server.Url("/missing");
        var request = _manager.DownloadWebResourceAsync(url);
        Frames.StepUntil(_host, () => request.isDone);
        // Two further frames would bring out a second report of the same failure.
        _host.StepSettled(2);
        // The log holds the status line, a line break and the url; request.error holds the status
        // line alone.
        Assert.Equal($"HTTP/1.1 404 Not Found\n{url}", Assert.Single(_log.Errors));
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        request.Dispose();
    }

    [Fact]
    public void A_file_request_can_still_be_read_as_a_bundle()
    {
        var root = Directory.CreateTempSubdirectory("file-request").FullName;
        try
        {
            // The request names only extra.bin, which is looked up in the AssetBundles folder
            // below the streaming assets path.
            Directory.CreateDirectory(Path.Combine(root, "AssetBundles"));
            File.WriteAllBytes(Path.Combine(root, "AssetBundles", "extra.bin"),
                BundleWriter.Write([new("Assets/AssetsPackage/E/e.txt", "e"u8.ToArray())]));
            ShellPaths.StreamingAssetsPath = root;
            var request = _manager.RequestAssetFileAsync("extra.bin", true);
            Frames.StepUntil(_host, () => request.isDone);
            var bundle = request.assetbundle;
            Assert.NotNull(bundle);
            // Reading the property again returns the bundle already opened and does not open
            // another.
            Assert.Same(bundle, request.assetbundle);
            request.Dispose();
            Assert.False(bundle!.isUnloaded); // the taker owns it
            bundle.Unload(true);
        }
        finally
        {
            // Runs even when an assertion fails, so the static path does not go on pointing at a
            // deleted folder.
            ShellPaths.ResetToDefaults();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void DownSprite_shows_the_whole_image_centred_and_a_failure_changes_nothing()
    {
        _server.Route("/pic.png", TestImages.Solid(6, 4, new SKColor(200, 10, 10, 255)));
        _server.Route("/error.png", "<html>gone</html>"u8.ToArray(), 404);
        var image = new GameObject("image").AddComponent<Image>();

        // Three kinds of failure: an HTTP error that carries a body, an address nobody answers,
        // and text that is no usable url.
        _manager.CorDownSprite(_server.Url("/error.png"), image);
        _manager.CorDownSprite("http://127.0.0.1:1/unreachable.png", image);
        _manager.CorDownSprite("not a url at all://", image);
        // A failed download leaves nothing on the image to wait for, so the test waits until no
        // routine is running.
        Frames.StepUntil(_host, () => _host.Engine.RunningRoutineCount == 0);
        Assert.Null(image.sprite);

        _manager.CorDownSprite(_server.Url("/pic.png"), image);
        Frames.StepUntil(_host, () => image.sprite is not null);
        // Width and height differ, so swapping them would be noticed.
        Assert.Equal((6, 4), (image.sprite!.texture.width, image.sprite.texture.height));
        Assert.Equal(new PixelRect(0, 0, 6, 4), image.sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.sprite.pivot);
        // The three failed downloads above must not log anything either, unlike a failed web
        // resource request.
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Texts(LogKind.Exception));
    }
}

public class BuildUtilsTests
{
    /// <summary>
    /// The parts are compared as numbers: 1.10.0 is above 1.9.9 because 10 &gt; 9, though as text
    /// it would sort below. With fewer than three parts the answer is false, so 1.2 against 1.3.0
    /// is not newer. Spaces and a plus sign are accepted: " 1.+2.3" reads as 1.2.3.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2", "1.3.0", false)]
    [InlineData("1.2.3.9", "1.2.4.0", true)]
    [InlineData(" 1.+2.3", "1.2. 4", true)]
    public void Versions_compare_by_number_on_the_first_three_parts(string source, string target, bool newer) =>
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
}

[Collection("Shell")]
public class BuildUtilsErrorTests
{
    /// <summary>
    /// The second case consists of digits only, but 99999999999 is beyond the 32-bit limit of
    /// 2147483647 and fails like a letter does.
    /// </summary>
    [Theory]
    [InlineData("1.2.x", "1.2.3")]
    [InlineData("1.2.3", "1.2.99999999999")]
    public void A_part_that_is_not_a_number_reports_the_parse_error(string source, string target)
    {
        // This class has no fixture base, so it makes the host itself before it captures the log.
        TestHost.Make();
        using var log = new LogCapture();
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        Assert.StartsWith($"parse version error. clientversion: {source} serverversion: {target}\n ", Assert.Single(log.Errors));
        // A null version is not turned into a logged error and false; it throws.
        Assert.Throws<ArgumentNullException>(() => BuildUtils.CheckIsNewVersion(null!, "1.0.0"));
    }
}
