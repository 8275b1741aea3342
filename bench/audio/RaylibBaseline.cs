using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moonshell.Bench;

/// <summary>raylib's own mixer playing the same voices, on ALSA's null device, and its music stream opening a file.</summary>
/// <remarks>
/// The null device takes what the mixing thread gives it, so the thread's CPU time over the frames it mixed (counted by
/// a silent stream's callback, which the same thread calls) is raylib's cost per second of audio; the idle device's
/// cost (the counter alone) is taken off. The rest of the process sleeps meanwhile.
/// </remarks>
static unsafe class RaylibBaseline
{
    private static long s_frames;

    public static (List<double>? Mix, List<double>? Open, string Why) Measure(string folder, byte[] clipWav, byte[] ogg, int voices, int runs)
    {
        string config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        // libasound reads its configuration from the C environment, which Environment.SetEnvironmentVariable does not change.
        setenv("ALSA_CONFIG_PATH", config, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return (null, null, "raylib found no audio device (is libasound2 installed?)");
        var counter = Raylib.LoadAudioStream(48000, 32, 2);
        Raylib.SetAudioStreamCallback(counter, &Count);
        Raylib.PlayAudioStream(counter);

        fixed (byte* data = clipWav)
        {
            Wave wave;
            fixed (byte* type = ".wav\0"u8)
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, clipWav.Length);
            var sound = Raylib.LoadSoundFromWave(wave);
            var sounds = new Sound[voices];
            sounds[0] = sound;
            for (int i = 1; i < voices; i++)
                sounds[i] = Raylib.LoadSoundAlias(sound);
            foreach (var s in sounds)
                Raylib.SetSoundVolume(s, 1f / voices);

            Window(0.5, sounds, play: false); // warm
            var idle = Window(2, sounds, play: false);
            var mix = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var busy = Window(1.5, sounds, play: true);
                mix.Add((busy.CpuMs / busy.Frames - idle.CpuMs / idle.Frames) * 48000);
            }
            foreach (var s in sounds)
                Raylib.StopSound(s);

            var open = new List<double>();
            fixed (byte* music = ogg)
            {
                for (int r = 0; r < 21; r++)
                {
                    var watch = Stopwatch.StartNew();
                    Music stream;
                    fixed (byte* type = ".ogg\0"u8)
                        stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, music, ogg.Length);
                    open.Add(watch.Elapsed.TotalMilliseconds);
                    Raylib.UnloadMusicStream(stream);
                }
            }
            Raylib.UnloadAudioStream(counter);
            Raylib.CloseAudioDevice();
            return (mix, open, "");
        }
    }

    // Lets the device run for a while (keeping the voices playing when asked) and returns the process's CPU time and the frames mixed.
    private static (double CpuMs, double Frames) Window(double seconds, Sound[] sounds, bool play)
    {
        if (play)
            foreach (var s in sounds)
                Raylib.PlaySound(s);
        long frames0 = Interlocked.Read(ref s_frames);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(20);
            if (play)
                foreach (var s in sounds)
                    if (!Raylib.IsSoundPlaying(s))
                        Raylib.PlaySound(s);
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        return (cpu.TotalMilliseconds, Interlocked.Read(ref s_frames) - frames0);
    }

    // unsafe: raylib hands the buffer to fill as a pointer; the counter fills it with silence.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Count(void* buffer, uint frames)
    {
        new Span<float>(buffer, (int)frames * 2).Clear();
        Interlocked.Add(ref s_frames, frames);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv(string name, string value, int overwrite);
}
