using Moonshell.Desktop.Window;
using Moonshell.Engine;

namespace Moonshell.Desktop.Launch;

/// <summary>The frame loop's target in the desktop window: a view's logic and drawing, the window's input, hand-over and showing.</summary>
/// <remarks>The last frame is written to <paramref name="capturePath"/>, and frame N (the N-th drawn, whose logic saw <c>Time.frameCount</c> N) to <paramref name="captureAt"/>'s file for N and to <paramref name="expect"/> when it wants it.</remarks>
internal sealed class WindowFrames(DesktopWindow window, IWindowView view, string? capturePath, IReadOnlyDictionary<long, string>? captureAt = null,
    ExpectedFrames? expect = null) : IFrameTarget
{
    private long _drawn;

    public bool Closing => window.CloseRequested;

    public bool Settled => view.Settled;

    public void ReadInput() => window.PollInput();

    public void Advance() => view.Advance(window);

    public void Draw(bool last)
    {
        window.BeginFrame(view.Background);
        view.Frame(window);
        _drawn++;
        if (captureAt is not null && captureAt.TryGetValue(_drawn, out string? at))
            WriteCapture(at);
        if (expect is not null && expect.Wants(_drawn))
            expect.Take(_drawn, window.ReadPixels());
        if (last)
        {
            view.LastFrame(window);
            if (capturePath is not null)
                WriteCapture(capturePath);
        }
        window.Submit();
    }

    public void Show() => window.Present();

    private void WriteCapture(string path)
    {
        byte[] png = window.ReadPixels().EncodePng();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, png);
    }
}
