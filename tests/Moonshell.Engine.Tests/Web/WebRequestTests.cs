/*
 * Runs WebRequest against files in a temporary folder and against a local HTTP server, covering
 * success, refusal, damage, limits, time-outs and disposal. A typical test writes a file or sets a
 * route, starts a request, polls it with Finish and then checks result, error, bytes and the
 * decoded bundle. xUnit makes a new instance of the class for each test case, so the folder and
 * server are not shared between cases. Loaded bundles, however, are listed process-wide: a test
 * that takes one unloads it, and a test that searches the list uses a unique name.
 */
using System.Text;
using Moonshell.Engine.Content;
using Moonshell.Engine.Tests.Content;
using Moonshell.Engine.Web;

namespace Moonshell.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("webrequest").FullName;
    private readonly LocalHttpServer _server = new();

    /// <summary>
    /// xUnit calls this after each test case. The folder still holds the files the test wrote, so
    /// the delete has to be recursive.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // Polls the way a frame loop does; the limit only keeps a broken request from hanging the run.
    private static WebRequest Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.isDone)
        {
            // Failing here with the URL tells which request hung, instead of leaving the run to
            // stall.
            Assert.True(DateTime.UtcNow < deadline, $"request for {request.url} never finished");
            Thread.Sleep(2);
        }
        return request;
    }

    // Waits (within a generous bound) until half the body has arrived, as the half-then-wait routes send it.
    private static void WaitForHalf(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Unlike Finish, running out of time raises nothing here: the loop just ends, and the
        // checks that follow in the caller have to notice.
        while (request.progress < 0.5f && DateTime.UtcNow < deadline)
            Thread.Sleep(2);
    }

    /// <summary>
    /// Builds the bundle anew on each call. Tests compare request.bytes with a second call, which
    /// holds only while building gives the same bytes each time.
    /// </summary>
    private static byte[] BundleBytes() =>
        TestBundles.Bundle((BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes", "GameMain = {}"));

    private string WriteFile(string name, byte[] data)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    public static TheoryData<string> LocalForms => new() { "path", "file url" };

    [Theory]
    [MemberData(nameof(LocalForms))]
    public void Reads_a_local_file_as_bytes_text_and_bundle(string form)
    {
        var path = WriteFile("lua bundle.assetbundle", BundleBytes());
        // The name contains a space, which the URI form writes as %20, so the second case also
        // covers undoing an escape.
        var url = form == "path" ? path : new Uri(path).AbsoluteUri;

        using var request = Finish(WebRequest.GetAssetBundle(url));

        // The request reports the URL as it was given, not the path it was turned into.
        Assert.Equal(url, request.url);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("", request.error);
        Assert.Equal(1f, request.progress);
        // A local file has no HTTP status, yet a successful read reports 200 as a server would.
        Assert.Equal(200, request.responseCode);
        Assert.Equal(BundleBytes(), request.bytes);
        // Reading the property twice must give the same array, not a new copy on each read.
        Assert.Same(request.bytes, request.bytes);
        var bundle = request.assetBundle!;
        Assert.Equal("lua bundle.assetbundle", bundle.name);
        Assert.Equal("GameMain = {}", bundle.LoadAsset<TextAsset>(BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes")!.text);
        bundle.Unload(true);
    }

    // A bundle file is read into a pooled buffer that goes back at disposal; the bundle read out of it stays whole.
    [Fact]
    public void A_bundle_outlives_its_disposed_request()
    {
        var path = WriteFile("kept.assetbundle", BundleBytes());
        // Declared outside the using block so that it can be examined after the request that made
        // it is disposed. Taking the bundle makes the test responsible for unloading it.
        AssetBundle bundle;
        using (var request = Finish(WebRequest.GetAssetBundle(path)))
            bundle = request.assetBundle!;
        // Another request may now reuse the buffer; the bundle must not notice.
        var other = WriteFile("other.assetbundle", TestBundles.Bundle((BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes", "Other = {}")));
        using (var request = Finish(WebRequest.GetAssetBundle(other)))
            request.assetBundle!.Unload(true);

        // Checked both through a decoded asset and as raw entry bytes, so neither may still point
        // into the returned buffer.
        Assert.Equal("GameMain = {}", bundle.LoadAsset<TextAsset>(BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes")!.text);
        Assert.Equal(TestBundles.Utf8("GameMain = {}"), bundle.GetEntryBytes(BundleLayout.PackagePrefix + "Lua/GameMain.lua.bytes"));
        bundle.Unload(true);
    }

    [Fact]
    public void Plain_get_gives_text_and_no_bundle()
    {
        // The first three bytes are the UTF-8 byte order mark. It must not appear in the text,
        // where it would become part of the first name.
        var path = WriteFile("map.bytes", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("lua.assetbundle,Lua/GameMain.lua.bytes")]);

        using var request = Finish(WebRequest.Get(path));

        Assert.Equal("lua.assetbundle,Lua/GameMain.lua.bytes", request.text);
        // The kind of request decides whether a bundle is decoded: a plain Get leaves this null.
        Assert.Null(request.assetBundle);
    }

    [Fact]
    public void Reads_a_file_of_several_chunks_whole()
    {
        // 3 MiB plus 7 bytes, so the last read is a short one for any chunk size that is a larger
        // power of two. The fixed seed repeats the same bytes in each run, and random content
        // makes a lost or swapped chunk visible.
        var data = new byte[(3 << 20) + 7];
        new Random(3).NextBytes(data);
        var path = WriteFile("big.bytes", data);

        using var request = Finish(WebRequest.Get(path));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(data, request.bytes);
    }

    // Files under /proc declare a length of 0 and still have content: the read goes on to the real end.
    [Fact]
    public void Reads_on_past_the_declared_length_to_the_end()
    {
        using var request = Finish(WebRequest.Get("/proc/self/status"));

        Assert.Equal(WebRequestResult.Success, request.result);
        // "self" is the process doing the reading, so its own id must appear, and the text can't
        // be empty.
        Assert.Contains($"Pid:\t{Environment.ProcessId}\n", request.text);
    }

    [Theory]
    [InlineData("missing file")]
    [InlineData("missing folder")]
    [InlineData("folder")]
    public void Unreadable_local_file_names_its_path(string what)
    {
        // The last case hands over the folder itself: the path exists but can't be read as a file,
        // and it has an error text of its own.
        var path = what switch
        {
            "missing file" => Path.Combine(_folder, "nothing.assetbundle"),
            "missing folder" => Path.Combine(_folder, "no", "such", "x.assetbundle"),
            _ => _folder,
        };

        using var request = Finish(WebRequest.GetAssetBundle(path));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains(path, request.error);
        Assert.Contains(what == "folder" ? "is a folder" : "File not found", request.error);
        // A failed read gives an empty array rather than null, and progress still reaches 1, so
        // code waiting on either isn't left hanging.
        Assert.Empty(request.bytes);
        Assert.Null(request.assetBundle);
        Assert.Equal(1f, request.progress);
    }

    [Fact]
    public void Truncated_bundle_file_is_an_unreadable_bundle()
    {
        var data = BundleBytes();
        // Dropping the last 10 bytes leaves a file that reads without trouble but no longer
        // decodes, which is why the result is a processing error and not a connection error.
        var path = WriteFile("ui.assetbundle", data[..(data.Length - 10)]);

        using var request = Finish(WebRequest.GetAssetBundle(path));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("Unreadable bundle from " + path, request.error);
        Assert.Contains("'ui.assetbundle'", request.error);
        Assert.Null(request.assetBundle);
        // The bytes stay available after decoding fails, so the caller can still look at what was
        // read.
        Assert.Equal(data.Length - 10, request.bytes.Length);
    }

    // The request inflates and checks every entry in the background, so a damaged one fails it as a whole.
    [Fact]
    public void Bundle_file_with_a_damaged_entry_is_an_unreadable_bundle()
    {
        var data = TestBundles.Bundle((BundleLayout.PackagePrefix + "a.png", TestImages.Gradient(4, 4)));
        // Flipping all bits of one byte is certain to change it. The index 76 is byte 20 of the
        // image and depends on the length of the package prefix: with another prefix the name
        // would no longer be 26 bytes long.
        data[30 + 26 + 20] ^= 0xFF; // inside the stored image, after its 30-byte header and 26-byte name
        // The name has to be unique because the last check searches the process-wide list, where
        // another test's bundle of the same name would count as a leftover.
        var name = TestBundles.Unique("damaged") + ".assetbundle";
        var path = WriteFile(name, data);

        using var request = Finish(WebRequest.GetAssetBundle(path));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("Unreadable bundle from " + path, request.error);
        Assert.Contains($"Cannot read '{BundleLayout.PackagePrefix}a.png' from bundle '{name}'", request.error);
        Assert.Contains("damaged", request.error);
        Assert.Null(request.assetBundle);
        Assert.Equal(data, request.bytes);
        // The failure shows up while the entries are checked, and a bundle given up at that point
        // must not stay registered.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == name);
    }

    [Fact]
    public void HTTP_ok_decodes_the_bundle()
    {
        _server.Route("/AssetBundles/lua.assetbundle", BundleBytes());

        using var request = Finish(WebRequest.GetAssetBundle(_server.Url("/AssetBundles/lua.assetbundle")));

        Assert.Equal("", request.error);
        Assert.Equal(200, request.responseCode);
        // Headers come back as text, so the length is compared as a string.
        Assert.Equal(BundleBytes().Length.ToString(), request.GetResponseHeaders()["Content-Length"]);
        var bundle = request.assetBundle!;
        // The bundle takes its name from the last segment of the URL, as it does from the file
        // name for a local file.
        Assert.Equal("lua.assetbundle", bundle.name);
        bundle.Unload(true);
    }

    [Fact]
    public void HTTP_not_found_gives_status_and_reason()
    {
        // The answer has a body of its own. It stays readable as text, but it must not be decoded
        // as a bundle although one was asked for.
        _server.Route("/missing", Encoding.UTF8.GetBytes("no such thing"), status: 404);

        using var request = Finish(WebRequest.GetAssetBundle(_server.Url("/missing")));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("no such thing", request.text);
        Assert.Null(request.assetBundle);
    }

    [Fact]
    public void HTTP_truncated_bundle_is_an_unreadable_bundle()
    {
        var data = BundleBytes();
        // The server sends this half as a complete answer, so the transfer itself succeeds and the
        // decoding fails. A connection that breaks partway is a different result.
        _server.Route("/cut.assetbundle", data[..(data.Length / 2)]);

        using var request = Finish(WebRequest.GetAssetBundle(_server.Url("/cut.assetbundle")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("'cut.assetbundle'", request.error);
    }

    [Fact]
    public void Refused_connection_is_a_transport_failure()
    {
        // Nothing listens on the port handed out, so the connection is refused at once. With no
        // answer there is no status, and the code stays 0.
        var port = LocalHttpServer.FreePort();

        using var request = Finish(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith($"Cannot connect to destination host 127.0.0.1:{port}", request.error);
        Assert.Contains("refused", request.error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, request.responseCode);
    }

    // The escapes of a file URL are undone once: the file "a%20b" is reached by "a%2520b" and keeps its name.
    [Theory]
    [InlineData("space", "a b.assetbundle", "a%20b.assetbundle")]
    [InlineData("escaped percent", "a%20b.assetbundle", "a%2520b.assetbundle")]
    [InlineData("hash", "a#b.assetbundle", "a%23b.assetbundle")]
    [InlineData("localhost", "local.assetbundle", "local.assetbundle")]
    public void File_URL_escapes_and_localhost_reach_the_file(string what, string fileName, string urlName)
    {
        var path = WriteFile(fileName, BundleBytes());
        // The trailing slash separates the folder from the name, which is then appended as plain
        // text so that its escapes reach the request exactly as written.
        var folder = new Uri(_folder + "/").AbsoluteUri;
        var url = what == "localhost" ? "file://localhost" + new Uri(path).AbsolutePath : folder + urlName;

        using var request = Finish(WebRequest.GetAssetBundle(url));

        Assert.Equal("", request.error);
        var bundle = request.assetBundle!;
        Assert.Equal(fileName, bundle.name);
        bundle.Unload(true);
    }

    // A plain path is a file name as it stands, percent signs included.
    [Fact]
    public void Plain_path_with_percent_keeps_its_name()
    {
        // Undoing escapes here would turn %41 into "A" and look for "100A.assetbundle", which
        // doesn't exist.
        var path = WriteFile("100%41.assetbundle", BundleBytes());

        using var request = Finish(WebRequest.GetAssetBundle(path));

        Assert.Equal("", request.error);
        var bundle = request.assetBundle!;
        Assert.Equal("100%41.assetbundle", bundle.name);
        bundle.Unload(true);
    }

    // The declared length is the sender's word only: it must not size a buffer before the bytes come. The bound
    // is wide because allocation is counted process-wide while other test classes run alongside.
    [Fact]
    public void Huge_declared_length_reserves_no_memory_up_front()
    {
        _server.RouteCut("/huge", declared: 1_900_000_000, sent: 100);

        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = Finish(WebRequest.Get(_server.Url("/huge")));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // 1 << 30 is about 1.07 billion bytes. A buffer of the declared 1.9 billion would exceed
        // it on its own, while a 100-byte answer stays far below.
        Assert.True(allocated < 1L << 30, $"the request allocated {allocated} bytes for a 100-byte answer");
    }

    // 128 MiB of zeros packs into about 128 KB: the limit counts what comes out of the decoding.
    [Fact]
    public void A_compressed_answer_that_unpacks_past_the_limit_fails_by_default()
    {
        var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 128; i++)
                gzip.Write(zeros);
        }
        // Read after the gzip stream is disposed, because disposing it writes the end of the
        // packed data.
        byte[] bomb = packed.ToArray();
        _server.Route("/bomb", async c =>
        {
            // This header is what tells the client to unpack the body; without it the small packed
            // bytes would be the whole answer.
            c.Response.Headers.ContentEncoding = "gzip";
            await c.Response.Body.WriteAsync(bomb);
        });

        using var request = Finish(WebRequest.Get(_server.Url("/bomb")));

        // Checks the premise of the test: what crosses the wire is under 1 MiB, against 128 MiB
        // unpacked.
        Assert.True(bomb.Length < 1 << 20, $"{bomb.Length} bytes");
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains($"the answer is longer than the {WebLimits.MaxResponseBytes} bytes accepted", request.error);
    }

    [Fact]
    public void A_silent_server_fails_a_request_at_the_default_time_out()
    {
        // The limit is static, so it is set before the request is made and put back in the finally
        // block; otherwise later requests would also give up after one second.
        WebLimits.TimeoutSeconds = 1;
        try
        {
            var release = new SemaphoreSlim(0);
            _server.RouteHalfThenWait("/silent", 2000, release, sendRest: false);

            using var request = Finish(WebRequest.Get(_server.Url("/silent")));

            Assert.Equal($"Request timeout: no complete answer from {request.url} within 1 s", request.error);
            // The server's handler is still waiting on the semaphore, and this lets it end.
            release.Release();
        }
        finally
        {
            WebLimits.TimeoutSeconds = WebLimits.DefaultTimeoutSeconds;
        }
    }

    [Fact]
    public void Connection_broken_mid_body_is_a_transport_failure_not_a_success()
    {
        // 100 of 1000 declared bytes arrive before the connection closes. The missing rest must
        // turn the short body into an error.
        _server.RouteCut("/broken", declared: 1000, sent: 100);

        using var request = Finish(WebRequest.Get(_server.Url("/broken")));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Transport failure for " + _server.Url("/broken"), request.error);
    }

    [Fact]
    public void Progress_rises_while_the_body_arrives_and_is_done_only_at_the_end()
    {
        var release = new SemaphoreSlim(0);
        _server.RouteHalfThenWait("/slow", 2000, release);

        using var request = WebRequest.Get(_server.Url("/slow"));
        WaitForHalf(request);

        // The handler has sent 1000 of 2000 bytes and waits, so the value stands still at exactly
        // one half.
        Assert.Equal(0.5f, request.progress);
        Assert.False(request.isDone);
        Assert.True(request.keepWaiting);
        Assert.Equal("", request.error);
        // The 1000 bytes that are already here aren't shown until the request is done.
        Assert.Empty(request.bytes);
        release.Release();
        Finish(request);
        Assert.Equal(2000, request.bytes.Length);
        Assert.Equal(1f, request.progress);
    }

    [Theory]
    [InlineData("time-out")]
    [InlineData("dispose")]
    public void Stalled_transfer_ends_by_time_out_or_dispose(string how)
    {
        var release = new SemaphoreSlim(0);
        _server.RouteHalfThenWait("/stall", 10, release, sendRest: false);
        // In the dispose case no one-second limit is set, so it can't end the transfer before
        // Dispose does and produce the other message.
        var request = new WebRequest(_server.Url("/stall")) { timeout = how == "time-out" ? 1 : 0 }.Send();
        if (how == "dispose")
        {
            WaitForHalf(request);
            request.Dispose();
        }

        // A request disposed in mid-transfer can still be asked for its state: it becomes done and
        // carries the abort message.
        Finish(request);
        release.Release();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(how == "time-out" ? $"Request timeout: no complete answer from {request.url} within 1 s" : $"Request aborted: {request.url}", request.error);
        // In the dispose case this is the second call, which has to be harmless.
        request.Dispose();
    }

    [Fact]
    public void Disposing_without_taking_the_bundle_closes_it()
    {
        var path = WriteFile(TestBundles.Unique("orphan"), BundleBytes());
        var request = Finish(WebRequest.GetAssetBundle(path));
        var name = Path.GetFileName(path);
        // The bundle is already registered when the request is done, before anyone has read
        // assetBundle. As nobody takes it here, closing it falls to the request's Dispose.
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == name);

        request.Dispose();

        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == name);
        Assert.Null(request.assetBundle);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://")]
    [InlineData("file://otherhost/share/x")]
    public void Unusable_URL_cannot_make_a_request(string url)
    {
        // The constructor itself refuses these, so no request exists that would have to be sent,
        // polled or disposed. The last case shows that a file URL may not name just any host,
        // although "localhost" is accepted.
        Assert.Throws<ArgumentException>(() => new WebRequest(url));
    }
}
