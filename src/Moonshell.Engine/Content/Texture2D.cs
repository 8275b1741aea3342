using System.Runtime.InteropServices;
using SkiaSharp;

namespace Moonshell.Engine.Content;

/// <summary>A texture held as 8-bit RGBA pixels (straight alpha), rows from the top down.</summary>
/// <remarks>
/// A texture read from an image file knows its size at once but decodes its pixels when they are first
/// used (drawn, read or replaced). Decoded pixels count against <see cref="DecodedBytesBudget"/>, shared by
/// the process: a decode that would go beyond it is refused with an error line naming the texture, and the
/// texture then has no pixels (it draws as nothing).
/// </remarks>
public sealed class Texture2D : Asset
{
    /// <summary>The largest width or height a decoded image may have.</summary>
    public const int MaxSize = 16384;

    /// <summary>The default of <see cref="DecodedBytesBudget"/>: 1 GiB, one image of the largest size.</summary>
    [HostOnly]
    public const long DefaultDecodedBytesBudget = 1L << 30;

    [KeptAcrossResets("the decoded pixels live textures hold; each texture takes its share off when it lets go, whichever engine made it")]
    private static long _decodedBytes;

    private byte[] _pixels;
    private byte[]? _encoded; // the image file, until its pixels are decoded
    private long _counted; // the bytes this texture counts against the budget
    private bool _refused;
    private string? _source;

    /// <summary>Gets or sets the most bytes of pixels that decoded images may hold at once in the process.</summary>
    [ProcessState]
    [HostOnly]
    public static long DecodedBytesBudget { get; set; } = DefaultDecodedBytesBudget;

    static Texture2D() => GameEngine.RegisterReset(() => (DecodedBytesBudget, ReclaimUnused) = (DefaultDecodedBytesBudget, null));

    /// <summary>Gets or sets what the host runs to let go of textures nothing uses any more (the script collector's full collection), before a read of pixels is refused for the budget.</summary>
    [ProcessState]
    [HostOnly]
    public static Action? ReclaimUnused { get; set; }

    /// <summary>Gets the bytes of pixels that decoded images hold now.</summary>
    [HostOnly]
    public static long DecodedBytes => Interlocked.Read(ref _decodedBytes);

    /// <summary>Creates a texture over RGBA pixels (not copied): width * height * 4 bytes, rows from the top.</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentException($"texture size {width}x{height} is outside 1..{MaxSize}");
        if (rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException($"a {width}x{height} texture needs {(long)width * height * 4} bytes, got {rgba.LongLength}");
        this.width = width;
        this.height = height;
        _pixels = rgba;
        this.name = name;
    }

    /// <summary>Creates a texture of the given size, all pixels transparent black.</summary>
    public Texture2D(int width, int height)
        : this(width, height, NewPixels(width, height))
    {
    }

    private Texture2D(int width, int height, byte[] encoded, string name, bool _)
    {
        this.width = width;
        this.height = height;
        _pixels = [];
        _encoded = encoded;
        this.name = name;
    }

    ~Texture2D() => Release();

    /// <summary>Gets the width in pixels.</summary>
    public int width { get; private set; }

    /// <summary>Gets the height in pixels.</summary>
    public int height { get; private set; }

    /// <summary>Gets the pixel bytes (RGBA, rows from the top; not copied), decoding them on first use; empty when they cannot be had.</summary>
    public byte[] pixels
    {
        get
        {
            if (_encoded is not null)
                DecodePending();
            return _pixels;
        }
    }

    /// <summary>Gets or sets how the texture is sampled when drawn; bilinear unless set, as scaled and turned 2D sprites want.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Gets whether the pixels are in memory (a texture read from a file decodes them on first use).</summary>
    public bool isDecoded => _encoded is null && !_refused;

    /// <summary>Gets a number that changes whenever the pixels are replaced, so a renderer knows to upload again.</summary>
    [HostOnly]
    public int pixelsVersion { get; private set; }

    /// <summary>Returns the RGBA of one pixel, with y counted from the top, packed as 0xRRGGBBAA.</summary>
    public uint GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}x{height}");
        var p = RequirePixels();
        var i = (y * width + x) * 4;
        return (uint)p[i] << 24 | (uint)p[i + 1] << 16 | (uint)p[i + 2] << 8 | p[i + 3];
    }

    /// <summary>Replaces all pixels with a copy of the given RGBA bytes of the same size.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        long size = (long)width * height * 4;
        if (rgba.Length != size)
            throw new ArgumentException($"expected {size} bytes of RGBA, got {rgba.Length}");
        rgba.CopyTo(RequirePixels());
        pixelsVersion++;
    }

    /// <summary>Copies the rectangle <paramref name="source"/> of the active render target (or of the screen when none is active) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).</summary>
    /// <remarks>
    /// Rectangle and destination count in pixels from the bottom left. Pixels of the rectangle outside
    /// the source, or landing outside this texture, are skipped; what they would cover keeps its value.
    /// </remarks>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        GameEngine engine = GameEngine.RequireCurrent();
        Texture2D from;
        if (RenderTexture.active is { } target)
            from = target.ReadUncounted();
        else if (engine.Renderer is IScreenCapture capture)
            from = capture.CaptureScreen();
        else
            throw new InvalidOperationException("this renderer cannot read the screen back");
        CopyFromBottomLeft(from, (int)source.x, (int)source.y, (int)source.width, (int)source.height, destX, destY);
        pixelsVersion++;
    }

    /// <summary>Counts this texture's pixels against <see cref="DecodedBytesBudget"/>, as a decode does (for pixels read back from a target); returns it.</summary>
    /// <remarks>When the budget is full, textures nothing holds any more are let go first (<see cref="ReclaimUnused"/>, then the host's collector), and the count is tried once more.</remarks>
    /// <exception cref="InvalidOperationException">The pixels would go beyond the budget even then.</exception>
    [HostOnly]
    public Texture2D CountAgainstBudget()
    {
        long size = (long)width * height * 4;
        if (TryCount(size))
            return this;
        ReclaimUnused?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (TryCount(size))
            return this;
        throw new InvalidOperationException(
            $"reading {width}x{height} pixels would hold {DecodedBytes + size} bytes of images, more than the budget of {DecodedBytesBudget} bytes");
    }

    private bool TryCount(long size)
    {
        lock (this)
        {
            long total = Interlocked.Add(ref _decodedBytes, size);
            if (total > DecodedBytesBudget)
            {
                Interlocked.Add(ref _decodedBytes, -size);
                return false;
            }
            _counted += size;
            return true;
        }
    }

    /// <summary>Marks the pixels as changed so a renderer uploads them again.</summary>
    public void Apply() => pixelsVersion++;

    /// <summary>Returns the texture encoded as PNG (with its alpha).</summary>
    public byte[] EncodeToPNG() => Encode(SKEncodedImageFormat.Png, 100);

    /// <summary>Returns the texture encoded as JPEG at a quality from 1 to 100 (75 by default); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Reads an image's size from its PNG or JPEG header; its pixels are decoded when first used.</summary>
    /// <exception cref="FormatException">The data is not a PNG or JPEG image, or its size is outside 1..<see cref="MaxSize"/>.</exception>
    /// <param name="encoded">The image file.</param>
    /// <param name="name">The texture's name.</param>
    /// <param name="source">Where the image comes from, for the error line of a refused decode (default: the name).</param>
    public static Texture2D Decode(byte[] encoded, string name = "", string? source = null)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data)
            ?? throw new FormatException("the data is not a PNG or JPEG image");
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSize || size.Height > MaxSize)
            throw new FormatException($"image size {size.Width}x{size.Height} is outside 1..{MaxSize}");
        return new Texture2D(size.Width, size.Height, encoded, name, true) { _source = source };
    }

    /// <summary>Takes the size and pixels of another image file in place, so every sprite and renderer that shows this texture shows the new image; decoded at once, and nothing changes when it does not decode.</summary>
    /// <exception cref="FormatException">The data is not a whole PNG or JPEG image, its size is outside 1..<see cref="MaxSize"/>, or its pixels would go beyond <see cref="DecodedBytesBudget"/>.</exception>
    internal void TakeImage(byte[] encoded)
    {
        var header = Decode(encoded, name);
        int w = header.width, h = header.height;
        long size = (long)w * h * 4;
        lock (this)
        {
            // The new pixels take the old ones' share of the budget.
            long total = Interlocked.Add(ref _decodedBytes, size - _counted);
            if (total > DecodedBytesBudget)
            {
                Interlocked.Add(ref _decodedBytes, _counted - size);
                throw new FormatException($"decoding it would hold {total} bytes of decoded images, more than the budget of {DecodedBytesBudget} bytes");
            }
            byte[] decoded;
            try
            {
                decoded = DecodePixels(encoded, w, h);
            }
            catch (FormatException)
            {
                Interlocked.Add(ref _decodedBytes, _counted - size);
                throw;
            }
            (_counted, _pixels, _encoded, _refused) = (size, decoded, null, false);
            (width, height) = (w, h);
            pixelsVersion++;
        }
    }

    private static byte[] NewPixels(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentException($"texture size {width}x{height} is outside 1..{MaxSize}");
        return new byte[(long)width * height * 4];
    }

    // Copies a block given from the bottom left of both images; both store rows from the top.
    private void CopyFromBottomLeft(Texture2D from, int sx, int sy, int w, int h, int dx, int dy)
    {
        byte[] src = from.RequirePixels(), dst = RequirePixels();
        for (int row = 0; row < h; row++)
        {
            int fy = sy + row, ty = dy + row;
            if ((uint)fy >= (uint)from.height || (uint)ty >= (uint)height)
                continue;
            int x0 = Math.Max(0, Math.Max(-sx, -dx));
            int x1 = Math.Min(w, Math.Min(from.width - sx, width - dx));
            if (x1 <= x0)
                continue;
            long s = ((long)(from.height - 1 - fy) * from.width + sx + x0) * 4;
            long d = ((long)(height - 1 - ty) * width + dx + x0) * 4;
            Array.Copy(src, s, dst, d, (long)(x1 - x0) * 4);
        }
    }

    private byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(RequirePixels(), GCHandleType.Pinned);
        try
        {
            using var image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), width * 4)
                ?? throw new InvalidOperationException($"texture '{name}' ({width}x{height}) cannot be wrapped for encoding");
            using SKData data = image.Encode(format, quality)
                ?? throw new InvalidOperationException($"texture '{name}' ({width}x{height}) could not be encoded as {format}");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    private byte[] RequirePixels()
    {
        var p = pixels;
        if (p.Length == 0)
            throw new InvalidOperationException($"the texture '{name}' has no pixels (see the log for why its image was not decoded)");
        return p;
    }

    private void DecodePending()
    {
        lock (this)
        {
            if (_encoded is not { } encoded)
                return;
            _encoded = null;
            long size = (long)width * height * 4;
            long total = Interlocked.Add(ref _decodedBytes, size);
            if (total > DecodedBytesBudget)
            {
                Interlocked.Add(ref _decodedBytes, -size);
                Refuse($"decoding it would hold {total} bytes of decoded images, more than the budget of {DecodedBytesBudget} bytes");
                return;
            }
            _counted = size;
            try
            {
                _pixels = DecodePixels(encoded, width, height);
                pixelsVersion++;
            }
            catch (FormatException e)
            {
                Release();
                Refuse(e.Message);
            }
        }
    }

    private void Refuse(string why)
    {
        _refused = true;
        Log.Error($"texture '{_source ?? name}' ({width}x{height}): {why}; it has no pixels");
    }

    private static byte[] DecodePixels(byte[] encoded, int width, int height)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data)
            ?? throw new FormatException("the data is not a PNG or JPEG image");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // An incomplete image still decodes its first rows; a truncated file is a fault in the content, so refuse it.
        if (result != SKCodecResult.Success)
            throw new FormatException($"the image cannot be decoded ({result})");
        return pixels;
    }

    private void Release()
    {
        long counted = Interlocked.Exchange(ref _counted, 0);
        if (counted != 0)
            Interlocked.Add(ref _decodedBytes, -counted);
    }

    protected internal override void OnDestroyAsset()
    {
        lock (this)
        {
            _encoded = null;
            _pixels = [];
            Release();
            pixelsVersion++;
        }
    }
}
