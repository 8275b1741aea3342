// Audio benchmark: the engine's mix of 64 playing voices per second of audio, beside raylib's own mixer
// playing the same 64 voices of the same clip in the same run (on a null ALSA device, its CPU time per
// second of audio it mixed); and the time to load a one-minute OGG as a streamed clip and mix its first
// block, beside raylib's music stream opening the same file. Not a test.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Moonshell.Bench;
using Moonshell.Engine;
using Moonshell.Engine.Audio;

const int Voices = 64;
const int Runs = 7;

string music = Path.Combine(BenchRuns.RepositoryRoot(), "samples", "hello", "Assets", "AssetsPackage", "Audio", "music.ogg");
byte[] musicBytes = File.ReadAllBytes(music);
using var work = new TempFolder();

// The voices' clip: the music's first 8 s, as a 16-bit WAV at its own 44.1 kHz (decoded at load, resampled by both mixers).
var (pcm, channels, rate) = Decoded(musicBytes, 8);
byte[] clipWav = Wav16(pcm, channels, rate);

var host = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
var clip = AudioClip.Read(clipWav, ".wav", "voices");
for (int i = 0; i < Voices; i++)
{
    var source = new GameObject("v" + i).AddComponent<AudioSource>();
    source.clip = clip;
    source.loop = true;
    source.volume = 1f / Voices;
    source.Play();
}
var mixer = host.Engine.Audio;
// Warm until the mix's code has been recompiled optimised (tiered compilation), as in a game after its first seconds.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 3)
    mixer.Mix(AudioMixer.SampleRate / 60);
var ours = new List<double>();
for (int r = 0; r < Runs; r++)
{
    var watch = Stopwatch.StartNew();
    for (int b = 0; b < 60; b++)
        mixer.Mix(AudioMixer.SampleRate / 60);
    ours.Add(watch.Elapsed.TotalMilliseconds);
}
if (mixer.ActiveVoices != Voices)
    throw new InvalidOperationException($"expected {Voices} voices, {mixer.ActiveVoices} play");

// The one-minute OGG: the music looped to 60 s and encoded by oggenc (vorbis-tools), when it is installed.
string minute = Path.Combine(work.Path, "minute.ogg");
bool encoded = MakeMinute(musicBytes, minute);
byte[] minuteBytes = encoded ? File.ReadAllBytes(minute) : musicBytes;
var loads = new List<double>();
var firstBlocks = new List<double>();
for (int r = 0; r < 21; r++)
{
    var watch = Stopwatch.StartNew();
    var streamed = AudioClip.Read(minuteBytes, ".ogg", "minute");
    loads.Add(watch.Elapsed.TotalMilliseconds);
    if (streamed.loadType != AudioClipLoadType.Streaming)
        throw new InvalidOperationException("the minute did not stream");
    var speaker = new GameObject("speaker").AddComponent<AudioSource>();
    speaker.clip = streamed;
    speaker.Play();
    mixer.Mix(AudioMixer.SampleRate / 60);
    firstBlocks.Add(watch.Elapsed.TotalMilliseconds);
    EngineObject.DestroyImmediate(speaker.gameObject);
}
float minuteSeconds = AudioClip.Read(minuteBytes, ".ogg").length;

var library = RaylibBaseline.Measure(work.Path, clipWav, minuteBytes, Voices, Runs);

Console.WriteLine($"audio benchmark, {Runs} runs (median, min..max)");
Console.WriteLine($"  mix of {Voices} voices (a 44.1 kHz stereo clip, resampled to 48 kHz), per second of audio:");
Console.WriteLine($"    engine mixer:  {Stat(ours)} ms");
if (library.Mix is { } lib)
{
    Console.WriteLine($"    raylib alone:  {Stat(lib)} ms of CPU (its mixing thread on a null ALSA device, less the idle device's)");
    Console.WriteLine($"    ratio:         {BenchRuns.Median(ours) / BenchRuns.Median(lib),6:F2} x raylib (goal: within 1.2 x)");
}
else
{
    Console.WriteLine($"    raylib alone:  not measured: {library.Why}");
}
Console.WriteLine($"  a {minuteSeconds:F1} s OGG ({minuteBytes.Length / 1024} KiB{(encoded ? ", the music looped and encoded by oggenc" : "; oggenc not found, so the 26.6 s music itself: scripts/deps.sh vorbis-tools")}):");
Console.WriteLine($"    load as a streamed clip:           {Stat(loads)} ms");
Console.WriteLine($"    load, play and mix the first block: {Stat(firstBlocks)} ms (goal: under 5 ms before it plays)");
if (library.Open is { } open)
    Console.WriteLine($"    raylib's music stream, opened:      {Stat(open)} ms");

static string Stat(List<double> v) => $"{BenchRuns.Median(v),8:F2} ({v.Min():F2}..{v.Max():F2})";

// Decodes the first seconds of an OGG file with NVorbis into interleaved floats.
static (float[] Pcm, int Channels, int Rate) Decoded(byte[] ogg, double seconds)
{
    using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg), true);
    var pcm = new float[(int)(seconds * reader.SampleRate) * reader.Channels];
    int read = 0, n;
    while (read < pcm.Length && (n = reader.ReadSamples(pcm, read, pcm.Length - read)) > 0)
        read += n;
    return (pcm[..read], reader.Channels, reader.SampleRate);
}

static byte[] Wav16(float[] pcm, int channels, int rate)
{
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVEfmt "u8); w.Write(16);
    w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
    w.Write("data"u8); w.Write(pcm.Length * 2);
    foreach (float s in pcm)
        w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
    w.Flush();
    return stream.ToArray();
}

static bool MakeMinute(byte[] ogg, string output)
{
    var (pcm, channels, rate) = Decoded(ogg, 600);
    var minute = new float[60 * rate * channels];
    for (int i = 0; i < minute.Length; i++)
        minute[i] = pcm[i % pcm.Length];
    string wav = Path.ChangeExtension(output, ".wav");
    File.WriteAllBytes(wav, Wav16(minute, channels, rate));
    try
    {
        using var encode = Process.Start(new ProcessStartInfo("oggenc", ["-Q", "-q", "4", "-o", output, wav]) { UseShellExecute = false })!;
        encode.WaitForExit();
        return encode.ExitCode == 0 && File.Exists(output);
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return false;
    }
}

sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("moonshell-bench-audio-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
