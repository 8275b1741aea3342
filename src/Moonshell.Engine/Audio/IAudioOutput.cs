namespace Moonshell.Engine.Audio;

/// <summary>Takes the mix a block at a time: a sound device, a WAV file, a test's recorder.</summary>
public interface IAudioOutput
{
    /// <summary>Takes the next block of the mix: interleaved stereo floats at <see cref="AudioMixer.SampleRate"/>, not clamped.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
