using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Raylib_cs;

namespace Moonshell.Desktop.Audio;

/// <summary>Plays the engine's mix on the sound device through a raylib audio stream, where the machine has a device.</summary>
/// <remarks>
/// The mix is made by the engine a block per frame; this output queues the blocks and tops up raylib's stream
/// whenever it has used a buffer, so the device plays what the frames made, a few buffers late. A queue longer than
/// <see cref="MaxQueuedFrames"/> (the frames ran ahead of the device) drops its oldest frames; an empty one lets the
/// device play silence.
/// </remarks>
internal sealed unsafe class RaylibAudioDevice : IAudioOutput, IDisposable
{
    private const int BufferFrames = 1024;
    private const int MaxQueuedFrames = AudioMixer.SampleRate / 4;

    private readonly AudioStream _stream;
    private readonly float[] _queue = new float[MaxQueuedFrames * 2];
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private int _queued;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the device and its stream, or returns null when the machine has no sound device.</summary>
    public static RaylibAudioDevice? Open()
    {
        Native.AlsaErrors.Quiet();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioDevice(stream);
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (stereo.Length > _queue.Length)
            stereo = stereo[^_queue.Length..];
        int overflow = _queued + stereo.Length - _queue.Length;
        if (overflow > 0)
        {
            Array.Copy(_queue, overflow, _queue, 0, _queued - overflow);
            _queued -= overflow;
        }
        stereo.CopyTo(_queue.AsSpan(_queued));
        _queued += stereo.Length;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = Math.Min(_queued, _buffer.Length);
            _queue.AsSpan(0, n).CopyTo(_buffer);
            _buffer.AsSpan(n).Clear();
            // The device takes floats from -1 to 1; the mix of many voices may sum past them.
            for (int i = 0; i < n; i++)
                _buffer[i] = Math.Clamp(_buffer[i], -1f, 1f);
            Array.Copy(_queue, n, _queue, 0, _queued - n);
            _queued -= n;
            fixed (float* data = _buffer)
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>Attaches the run's outputs to an engine: the WAV file of --audio-out, and in a window the device where there is one.</summary>
    /// <returns>What closes the device at the end of the run (the file is the caller's).</returns>
    public static IDisposable Attach(GameEngine engine, WavFileOutput? wav, bool device)
    {
        var outputs = new List<IDisposable>();
        var mixer = engine.Audio;
        if (wav is not null)
            mixer.AddOutput(wav);
        if (device && Open() is { } opened)
        {
            mixer.HasDevice = true;
            mixer.AddOutput(opened);
            outputs.Add(opened);
        }
        return new Closing(outputs);
    }

    private sealed class Closing(List<IDisposable> outputs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var output in outputs)
                output.Dispose();
            outputs.Clear();
        }
    }
}
