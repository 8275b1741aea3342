using System.Net;
using System.Security.Cryptography;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Assets;

/// <summary>The transfers of a content update: small files into memory, bundles onto disk, each held to the size it may have and given up when the server falls silent.</summary>
internal sealed class UpdateDownloader : IDisposable
{
    /// <summary>How long a server may send nothing before the update gives up on it.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly TimeSpan _idleTimeout;

    public UpdateDownloader(TimeSpan idleTimeout) => _idleTimeout = idleTimeout;

    /// <summary>Returns the body of <paramref name="url"/>, refusing one longer than <paramref name="maxBytes"/>.</summary>
    /// <param name="what">What the file is, for the errors.</param>
    /// <param name="missing">The error for a 404, when it means more than a missing file.</param>
    public byte[] Fetch(string url, int maxBytes, string what, string? missing = null)
    {
        using var buffer = new MemoryStream();
        Transfer(url, buffer, maxBytes, what, missing, _ => { });
        return buffer.ToArray();
    }

    /// <summary>Downloads a bundle into <paramref name="file"/>, stopping at once when the server sends more than the manifest's size; reports each block's length.</summary>
    public void Download(string url, ManifestEntry entry, string file, Action<int> received)
    {
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        long length = Transfer(url, stream, entry.Size, $"the bundle {entry.Name}", null, received);
        if (length < entry.Size)
            throw new IOException($"the bundle {entry.Name} from {url} was cut short at {length} of the {entry.Size} bytes its manifest lists");
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Returns whether the file is there with the entry's size and hash.</summary>
    public static bool Matches(string file, ManifestEntry entry)
    {
        var info = new FileInfo(file);
        return info.Exists && info.Length == entry.Size && HashOf(file) == entry.Hash;
    }

    /// <summary>Throws when the file's length or hash is not the entry's.</summary>
    /// <param name="whose">Whose copy the file is, for the error.</param>
    public static void Check(string file, ManifestEntry entry, string whose)
    {
        if (!Matches(file, entry))
        {
            File.Delete(file);
            throw new IOException($"{whose} bundle {entry.Name} does not match its size and hash in the update's manifest (it is damaged, or a different file)");
        }
    }

    public void Dispose() => _client.Dispose();

    private static ContentHash HashOf(string file)
    {
        using var stream = File.OpenRead(file);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(stream, digest);
        return ContentHash.FromBytes(digest[..16]);
    }

    // Copies the body into the target, never more than maxBytes of it, and gives up when a read waits longer than the idle time.
    private long Transfer(string url, Stream target, long maxBytes, string what, string? missing, Action<int> received)
    {
        using var idle = new CancellationTokenSource(_idleTimeout);
        using var response = _client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead, idle.Token);
        if (response.StatusCode == HttpStatusCode.NotFound && missing is not null)
            throw new IOException($"{missing} ({url} answers 404)");
        if (!response.IsSuccessStatusCode)
            throw new IOException($"{what} from {url} answers {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            throw new IOException($"{what} from {url} declares {declared} bytes, more than the {maxBytes} it may have");
        using var body = response.Content.ReadAsStream(idle.Token);
        var block = new byte[81920];
        long total = 0;
        while (true)
        {
            idle.CancelAfter(_idleTimeout);
            int read = body.ReadAsync(block, idle.Token).AsTask().GetAwaiter().GetResult();
            if (read == 0)
                return total;
            total += read;
            if (total > maxBytes)
                throw new IOException($"{what} from {url} sends more than the {maxBytes} bytes it may have");
            target.Write(block, 0, read);
            received(read);
        }
    }
}
