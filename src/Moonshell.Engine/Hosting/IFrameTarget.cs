namespace Moonshell.Engine;

/// <summary>What the frame loop runs frames on: one backend's input, logic, drawing and showing (<see cref="FrameLoop"/>).</summary>
public interface IFrameTarget
{
    /// <summary>Gets whether the run ends with the frame in hand: the window was closed or the game quit.</summary>
    bool Closing { get; }

    /// <summary>Gets whether the frame the last <see cref="Advance"/> began is settled: its logic first waited for the background transfers in flight.</summary>
    /// <remarks>The loop then runs the next frame's logic only once this frame is shown, so that such a wait never holds back a frame already drawn.</remarks>
    bool Settled { get; }

    /// <summary>Reads the input that arrived since the last read.</summary>
    void ReadInput();

    /// <summary>Runs the next frame's logic (and works out what it can of its drawing ahead).</summary>
    void Advance();

    /// <summary>Draws the frame the last <see cref="Advance"/> began and hands it to the GPU; <paramref name="last"/> says it is the last of a run whose length was chosen in advance.</summary>
    void Draw(bool last);

    /// <summary>Shows the frame last drawn.</summary>
    void Show();
}
