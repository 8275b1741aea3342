using Moonshell.Engine;
using Raylib_cs;
using EngineTexture = Moonshell.Engine.Content.Texture2D;
using Image = Raylib_cs.Image;

namespace Moonshell.Desktop.Rendering;

/// <summary>Keeps one GPU render target per engine <see cref="RenderTexture"/>, made on first drawing and freed on release, destruction or disposal.</summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _sweep = new();

    /// <summary>Gets the number of targets on the GPU.</summary>
    public int Count => _targets.Count;

    /// <summary>Returns the GPU target of <paramref name="target"/>, making it when needed.</summary>
    public RenderTexture2D Get(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out RenderTexture2D gpu))
        {
            gpu = Raylib.LoadRenderTexture(target.width, target.height);
            if (!Raylib.IsRenderTextureValid(gpu))
                throw new InvalidOperationException($"the GPU could not make a {target.width}x{target.height} render target");
            _targets[target] = gpu;
        }
        return gpu;
    }

    /// <summary>Returns the target's pixels as drawn (RGBA, rows from the top); transparent black when it was never drawn.</summary>
    public unsafe EngineTexture Read(RenderTexture target)
    {
        var result = new EngineTexture(target.width, target.height);
        if (!_targets.TryGetValue(target, out RenderTexture2D gpu))
            return result;
        Rlgl.DrawRenderBatchActive();
        // unsafe: raylib hands back a C buffer of the image that we copy and free.
        Image image = Raylib.LoadImageFromTexture(gpu.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"the render target {target.width}x{target.height} could not be read back");
            int row = target.width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * target.height);
            byte[] dst = result.pixels;
            // GL keeps the target's bottom row first.
            for (int y = 0; y < target.height; y++)
                src.Slice((target.height - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        result.Apply();
        return result;
    }

    /// <summary>Frees the GPU target of <paramref name="target"/>, if it has one.</summary>
    public void Release(RenderTexture target)
    {
        if (_targets.Remove(target, out RenderTexture2D gpu))
            Raylib.UnloadRenderTexture(gpu);
    }

    /// <summary>Frees the targets of destroyed render textures.</summary>
    public void Sweep()
    {
        foreach (RenderTexture t in _targets.Keys)
            if (t.IsDestroyed)
                _sweep.Add(t);
        foreach (RenderTexture t in _sweep)
            Release(t);
        _sweep.Clear();
    }

    public void Dispose()
    {
        foreach (RenderTexture2D gpu in _targets.Values)
            Raylib.UnloadRenderTexture(gpu);
        _targets.Clear();
    }
}
