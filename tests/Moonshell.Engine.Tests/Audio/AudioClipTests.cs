/*
 * Checks that audio bytes become an AudioClip with the right shape, or are refused with a
 * FormatException that says what is wrong. AudioClip.Read decodes the data and AudioClip.Check
 * judges it without returning a clip, and the tests hold both to the same kind of error. Fixture
 * files give real input, while TestWav builds WAV data with chosen channels and rates. The last
 * test goes through an AssetBundle, where the failure is wrapped in an AssetBundleException that
 * names the entry.
 */
using Moonshell.Engine.Audio;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Audio;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because a test that plays a clip drives the shared engine host.
/// </summary>
[Collection("Engine")]
public class AudioClipTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with a newly made host.
    /// </summary>
    public AudioClipTests() => TestHost.Make();

    [Theory]
    [InlineData("click.wav", ".wav", 1, 44100)]
    [InlineData("click.ogg", ".ogg", 2, 44100)]
    [InlineData("jump.mp3", ".mp3", 2, 24000)]
    public void Real_files_load_with_their_shape_and_decode_at_load(string file, string ending, int channels, int frequency)
    {
        var clip = AudioClip.Read(File.ReadAllBytes(TestWav.Fixture(file)), ending, "fx");

        Assert.Equal((channels, frequency), (clip.channels, clip.frequency));
        // The samples property counts frames per channel, not single values, so this accepts 10 ms
        // to 1 s: 441 to 44100 at 44.1 kHz.
        Assert.InRange(clip.samples, frequency / 100, frequency);
        Assert.Equal((double)clip.samples / frequency, clip.length, 4);
        Assert.Equal(AudioClipLoadType.DecompressOnLoad, clip.loadType);
        // The samples are sound, not silence or noise past full scale.
        Assert.Contains(clip.DecodedStereo.ToArray(), s => Math.Abs(s) > 0.01f);
        Assert.All(clip.DecodedStereo.ToArray(), s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void A_clip_longer_than_the_decode_limit_streams_and_keeps_only_the_file()
    {
        // One channel of 96000 samples at 8 kHz is 12 seconds, long enough to be streamed.
        var clip = AudioClip.Read(TestWav.Pcm16(new float[8000 * 12], frequency: 8000), ".wav");

        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        Assert.True(clip.DecodedStereo.IsEmpty);
        Assert.Equal(12f, clip.length, 3);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var wav = File.ReadAllBytes(TestWav.Fixture("click.wav"));
        var ogg = File.ReadAllBytes(TestWav.Fixture("click.ogg"));
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 };
        var nineChannels = TestWav.Pcm16(new float[90], channels: 9);
        var tooFast = TestWav.Pcm16(new float[10], frequency: 400000);
        // A header that claims 4 GiB (minutes of 8-channel 384 kHz audio) over a few bytes.
        var enormous = TestWav.Pcm16(new float[16], channels: 8, frequency: 384000);
        // Offset 40 is the data chunk's size field in a plain 44-byte WAV header. The claimed
        // 4294967294 bytes at 8 x 2 x 384000 bytes a second would last about 699 seconds, so the
        // reader has to compare the claim with the bytes present before it trusts it.
        BitConverter.GetBytes(uint.MaxValue - 1).CopyTo(enormous, 40);
        // Thirty bytes end inside the fmt chunk, whose body runs from byte 20 to 36, while half
        // the file keeps that chunk and cuts into the later data. The rows with mismatched endings
        // show that the content must match the ending passed in.
        return new()
        {
            { ".wav", [], "the file is empty" },
            { ".ogg", [], "the file is empty" },
            { ".mp3", [], "the file is empty" },
            { ".wav", wav[..(wav.Length / 2)], "cut short" },
            { ".wav", wav[..30], "fmt chunk is cut short" },
            { ".ogg", ogg[..40], "cannot be read as Vorbis" },
            { ".ogg", png, "not an OGG file" },
            { ".wav", ogg, "not a WAV file" },
            { ".mp3", png, "not an MP3 file" },
            { ".wav", nineChannels, "9 channels" },
            { ".wav", tooFast, "400000 Hz" },
            { ".wav", enormous, "cut short" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_file_is_refused_with_what_is_wrong(string ending, byte[] data, string problem)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.Read(data, ending));
        Assert.Contains(problem, e.Message);
        // Check has to refuse whatever Read refuses, or a caller that only checks would let the
        // file through.
        Assert.Throws<FormatException>(() => AudioClip.Check(data, ending));
    }

    [Theory]
    [InlineData("click.wav", ".wav")]
    [InlineData("click.ogg", ".ogg")]
    [InlineData("jump.mp3", ".mp3")]
    public void Damaged_copies_of_real_files_load_or_are_refused_and_never_throw_anything_else(string file, string ending)
    {
        var original = File.ReadAllBytes(TestWav.Fixture(file));
        // The fixed seed gives the same damage on each run, so a failing round can be repeated.
        var random = new Random(28);
        var host = TestHost.Make();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        for (int round = 0; round < 150; round++)
        {
            // The upper bound of Next is exclusive, so a copy keeps between one byte and the whole
            // file. Slicing an array copies it, which leaves the original intact for the next
            // round.
            var data = original[..random.Next(1, original.Length + 1)];
            for (int flips = random.Next(1, 6); flips > 0; flips--)
                data[random.Next(data.Length)] = (byte)random.Next(256);
            AudioClip clip;
            // Either outcome of Check is fine here; an exception of another type escapes the catch
            // and fails the test.
            try
            {
                AudioClip.Check(data, ending);
            }
            catch (FormatException)
            {
            }
            try
            {
                clip = AudioClip.Read(data, ending);
            }
            catch (FormatException)
            {
                continue;
            }
            // What loads also plays to its end or stops with a warning.
            source.clip = clip;
            source.Play();
            // Thirty frames are half a second of mix, by which time the voice must have ended.
            host.Step(30);
            Assert.False(source.isPlaying);
        }
    }

    [Fact]
    public void Eight_channels_at_384_kHz_play_mixed_down_to_stereo()
    {
        // Frame: channels 0..7 hold 0.1 .. 0.8; even ones average to the left, odd ones to the right.
        var frames = new float[8 * 100];
        for (int i = 0; i < frames.Length; i++)
            frames[i] = (i % 8 + 1) / 10f;
        var clip = AudioClip.Read(TestWav.Float32(frames, channels: 8, frequency: 384000), ".wav");

        Assert.Equal(8, clip.channels);
        // Left is (0.1 + 0.3 + 0.5 + 0.7) / 4 = 0.4 and right is (0.2 + 0.4 + 0.6 + 0.8) / 4 =
        // 0.5. Averaging instead of summing keeps eight full channels within full scale.
        Assert.Equal(0.4f, clip.DecodedStereo[0], 5);
        Assert.Equal(0.5f, clip.DecodedStereo[1], 5);
    }

    [Fact]
    public void A_bundle_loads_audio_files_as_clips_and_names_the_entry_that_does_not_decode()
    {
        const string ogg = BundleLayout.PackagePrefix + "Audio/click.ogg";
        const string broken = BundleLayout.PackagePrefix + "Audio/broken.mp3";
        var bundle = AssetBundle.LoadFromMemory(
            Tests.Content.TestBundles.Bundle((ogg, File.ReadAllBytes(TestWav.Fixture("click.ogg"))), (broken, new byte[] { 1, 2, 3 })),
            Tests.Content.TestBundles.Unique("audio"));

        var clip = bundle.LoadAsset<AudioClip>(ogg);

        Assert.Equal(("click", 2), (clip!.name, clip.channels));
        // Asking for a type the entry does not load as gives null, not an exception.
        Assert.Null(bundle.LoadAsset<BinaryAsset>(ogg));
        // The bundle opened with the bad entry inside; the entry is decoded only when it is asked
        // for, so that is where the error appears.
        var e = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset(broken));
        Assert.Contains("Audio/broken.mp3", e.Message);
        Assert.Contains("not an MP3 file", e.Message);
        bundle.Unload(true);
    }
}
