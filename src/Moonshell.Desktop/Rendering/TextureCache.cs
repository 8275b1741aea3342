using Moonshell.Engine.Content;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Content.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Moonshell.Desktop.Rendering;

/// <summary>Keeps one GPU copy per engine texture: uploaded on first use, uploaded again when its pixels change, released when unused.</summary>
/// <remarks>
/// A texture not drawn for <see cref="IdleFrames"/> frames, or destroyed, loses its GPU copy at the next
/// sweep, so the cache holds neither GPU memory nor the engine texture longer than that.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    /// <summary>The number of frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFrames = 300;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _sweep = new();
    private EngineTexture? _lastTexture;
    private Entry? _lastEntry;
    private long _frame;

    /// <summary>Gets the number of textures on the GPU.</summary>
    public int Count => _entries.Count;

    /// <summary>Gets how many uploads were made (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>Returns the GPU texture for an engine texture, uploading it when needed; false for a destroyed texture.</summary>
    public bool TryGet(EngineTexture texture, out GpuTexture gpu)
    {
        if (texture.IsDestroyed || texture.pixels.Length == 0)
        {
            gpu = default;
            return false;
        }
        // Sprites come in runs of one texture: the last one looked up is kept at hand.
        Entry? entry = ReferenceEquals(texture, _lastTexture) ? _lastEntry : null;
        if (entry is not null || _entries.TryGetValue(texture, out entry))
        {
            if (entry.Version != texture.pixelsVersion)
            {
                // Draws of the old pixels queued earlier in this frame are made first.
                Rlgl.DrawRenderBatchActive();
                if (entry.Width == texture.width && entry.Height == texture.height)
                {
                    Raylib.UpdateTexture(entry.Gpu, texture.pixels);
                    entry.Version = texture.pixelsVersion;
                }
                else
                {
                    // A texture that took an image of another size (a reloaded file) needs a GPU copy of that size.
                    Raylib.UnloadTexture(entry.Gpu);
                    entry = NewEntry(texture);
                }
                Uploads++;
            }
        }
        else
        {
            entry = NewEntry(texture);
            Uploads++;
        }
        if (entry.Filter != texture.filterMode)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(entry.Gpu, ToRay(texture.filterMode));
            entry.Filter = texture.filterMode;
        }
        entry.LastUsed = _frame;
        _lastTexture = texture;
        _lastEntry = entry;
        gpu = entry.Gpu;
        return true;
    }

    /// <summary>Counts a frame and, every so often, releases textures that are destroyed or were not drawn lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
            return;
        foreach (KeyValuePair<EngineTexture, Entry> pair in _entries)
        {
            if (pair.Key.IsDestroyed || _frame - pair.Value.LastUsed > IdleFrames)
                _sweep.Add(pair.Key);
        }
        foreach (EngineTexture texture in _sweep)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
            _lastTexture = null;
            _lastEntry = null;
        }
        _sweep.Clear();
    }

    /// <summary>Releases every GPU texture.</summary>
    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
            Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
        _lastTexture = null;
        _lastEntry = null;
    }

    private Entry NewEntry(EngineTexture texture)
    {
        var entry = new Entry(Upload(texture), texture.pixelsVersion) { Filter = texture.filterMode, Width = texture.width, Height = texture.height };
        _entries[texture] = entry;
        return entry;
    }

    private static unsafe GpuTexture Upload(EngineTexture texture)
    {
        // unsafe: raylib's Image takes a pointer to the pixels; they are pinned only for the copy to the GPU.
        fixed (byte* pixels = texture.pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            GpuTexture gpu = Raylib.LoadTextureFromImage(image);
            if (gpu.Id == 0)
                throw new InvalidOperationException($"the GPU refused the {texture.width}x{texture.height} texture '{texture.name}'");
            Raylib.SetTextureFilter(gpu, ToRay(texture.filterMode));
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    private static TextureFilter ToRay(FilterMode mode) => mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private sealed class Entry(GpuTexture gpu, int version)
    {
        public FilterMode Filter { get; set; }

        public GpuTexture Gpu { get; } = gpu;

        public int Version { get; set; } = version;

        public int Width { get; init; }

        public int Height { get; init; }

        public long LastUsed { get; set; }
    }
}
