using System.Buffers;

namespace Moonshell.Engine.Web;

// Reading local files: straight into the result array, or for bundles into a pooled buffer.
public sealed partial class WebRequest
{
    private const int FileChunkSize = 1 << 20;
    // Bundle files up to this size are read into pooled buffers: the bytes are needed only while the
    // bundle's entries are read out of them, so the buffer goes back once the request is disposed.
    private const int PooledFileLimit = 16 << 20;

    // Runs on the request's thread-pool thread already, so the file is read synchronously, in large
    // chunks straight into the result array (no staging buffer, no final copy).
    private void ReadFile(string path)
    {
        if (Directory.Exists(path))
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot read file: {path} is a folder");
            return;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail(WebRequestResult.ConnectionError, $"File not found: {path}");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot read file {path}: {e.Message}");
            return;
        }
        using (stream)
        {
            var length = stream.Length;
            Interlocked.Exchange(ref _expected, length);
            var (buffer, filled, pooled) = ReadAll(stream, length, decodeAssetBundle && length < PooledFileLimit);
            if (pooled)
            {
                (_pooled, _pooledLength, _readIntoPool) = (buffer, filled, true);
            }
            else
            {
                _bytes = filled == buffer.Length ? buffer : buffer[..filled];
            }
        }
        responseCode = 200;
    }

    // The received bytes: those read into a pooled buffer are copied out once, and the buffer goes back.
    private byte[] ReceivedBytes()
    {
        if (!_readIntoPool)
            return _bytes;
        lock (_gate)
        {
            if (_pooled is not null)
            {
                _bytes = _pooled.AsSpan(0, _pooledLength).ToArray();
                ReleasePooled();
            }
            return _bytes;
        }
    }

    // Called under the gate, once the transfer has ended (nothing reads the buffer any more).
    private void ReleasePooled()
    {
        if (_pooled is null)
            return;
        ArrayPool<byte>.Shared.Return(_pooled);
        _pooled = null;
    }

    private (byte[] Buffer, int Filled, bool Pooled) ReadAll(FileStream stream, long expected, bool pool)
    {
        if (expected >= Array.MaxLength)
            throw new IOException($"the file is larger than {Array.MaxLength} bytes");
        // Every byte handed out is one read from the file, so the array need not be cleared first.
        var buffer = pool ? ArrayPool<byte>.Shared.Rent((int)expected + 1) : GC.AllocateUninitializedArray<byte>((int)expected);
        var filled = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            _cancel.Token.ThrowIfCancellationRequested();
            if (filled == buffer.Length)
            {
                // The file may have grown since its length was taken: read on to its end, in an array of its own.
                if (stream.Read(probe) == 0)
                    break;
                if (buffer.Length >= Array.MaxLength)
                    throw new IOException($"the file is larger than {Array.MaxLength} bytes");
                var larger = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, Math.Max(2L * buffer.Length, ChunkSize)));
                buffer.AsSpan(0, filled).CopyTo(larger);
                if (pool)
                    ArrayPool<byte>.Shared.Return(buffer);
                pool = false;
                buffer = larger;
                buffer[filled++] = probe[0];
                Interlocked.Add(ref _received, 1);
            }
            var n = stream.Read(buffer, filled, Math.Min(FileChunkSize, buffer.Length - filled));
            if (n == 0)
                break;
            filled += n;
            Interlocked.Add(ref _received, n);
        }
        return (buffer, filled, pool);
    }
}
