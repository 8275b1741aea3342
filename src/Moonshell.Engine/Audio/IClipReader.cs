namespace Moonshell.Engine.Audio;

/// <summary>Reads a clip's sample frames in order, as interleaved floats from -1 to 1; a voice of a streamed clip owns one.</summary>
internal interface IClipReader : IDisposable
{
    /// <summary>Gets the number of channels of each frame.</summary>
    int Channels { get; }

    /// <summary>Gets the frames per second.</summary>
    int Frequency { get; }

    /// <summary>Gets the number of frames, as the file's headers tell it.</summary>
    long Frames { get; }

    /// <summary>Reads up to <c>buffer.Length / Channels</c> frames at the position and returns how many; 0 at the end.</summary>
    int Read(Span<float> buffer);

    /// <summary>Moves the position to a frame (0 is the start).</summary>
    void Seek(long frame);
}
