/*
 * Plays clips through AudioSource on a headless host and compares the written samples with values
 * worked out from the source clip. A test builds a clip and a source, changes settings between
 * calls to Step, then calls Heard to close the output and read the file back. Each Step(n) adds n
 * blocks to the file, so a position in the result is a block count times Block plus an offset. The
 * host and the file belong to one test instance, while AudioListener and Time are static settings.
 */
using Moonshell.Engine.Audio;
using Moonshell.Engine.Tweens;

namespace Moonshell.Engine.Tests.Audio;

// The mix as a listener hears it, read back from the WAV file the mixer writes: 800 frames per 1/60 s frame.
[Collection("Engine")]
public sealed class AudioMixTests : IDisposable
{
    /// <summary>
    /// 48000 samples a second / 60 frames a second = 800 samples per channel.
    /// </summary>
    private const int Block = 800;
    private readonly HeadlessHost _host = TestHost.Make();
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"moonshell-mix-{Guid.NewGuid():N}.wav");
    private readonly WavFileOutput _wav;

    public AudioMixTests()
    {
        _wav = new WavFileOutput(_file);
        // The output is attached before any Step, so index 0 of the file is the first sample of
        // the first frame.
        _host.Engine.Audio.AddOutput(_wav);
    }

    /// <summary>
    /// xUnit calls this after each test. Heard has usually closed the output already, so
    /// WavFileOutput must accept a second Dispose, and the file has to be closed before it can be
    /// deleted on Windows.
    /// </summary>
    public void Dispose()
    {
        _wav.Dispose();
        File.Delete(_file);
    }

    // A clip at the mix's frequency (no resampling), frame i holding (i % 100 + 1) / 200: never zero, each frame told apart.
    private static AudioClip Ramp(int frames, string name = "ramp")
    {
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
            samples[i] = RampAt(i);
        // Float samples keep the values unrounded, which lets the tests compare with exact
        // equality.
        return AudioClip.Read(TestWav.Float32(samples), ".wav", name);
    }

    /// <summary>
    /// Values run from 0.005 to 0.5 and start again every 100 frames. The peak of 0.5 leaves room
    /// for the sums in these tests, such as 1.5 x 0.5 = 0.75.
    /// </summary>
    private static float RampAt(int i) => (i % 100 + 1) / 200f;

    private AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// Call this once, after the last Step: it closes the output before reading, so later frames
    /// would not be in the result.
    /// </summary>
    private (float[] Left, float[] Right) Heard()
    {
        _wav.Dispose();
        return TestWav.ReadStereo(_file);
    }

    /// <summary>
    /// Gives the index of the first nonzero sample, or -1 for silence. With a Ramp clip this is the
    /// exact start, because that clip holds no zero.
    /// </summary>
    private static int FirstSound(float[] samples) => Array.FindIndex(samples, s => s != 0);

    [Fact]
    public void A_clip_played_at_frame_N_starts_at_the_first_sample_of_frame_N_and_plays_once()
    {
        var source = Source(Ramp(1000));
        _host.Step(4);
        source.Play(); // during frame 5's logic
        _host.Step(3);

        var (left, right) = Heard();
        Assert.Equal(7 * Block, left.Length);
        // The four frames stepped before Play fill indexes 0 to 3199 with silence, so the clip
        // begins at 3200.
        Assert.Equal(4 * Block, FirstSound(left));
        for (int i = 0; i < 1000; i++)
            Assert.Equal((RampAt(i), RampAt(i)), (left[4 * Block + i], right[4 * Block + i]));
        // The clip's 1000 frames end 200 samples into its second block, and the rest of that block
        // has to be silent too.
        Assert.All(left[(4 * Block + 1000)..], s => Assert.Equal(0f, s));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_real_file_resampled_to_the_mix_starts_at_its_frame_and_lasts_its_length()
    {
        var clip = AudioClip.Read(File.ReadAllBytes(TestWav.Fixture("click.ogg")), ".ogg");
        var source = Source(clip);
        _host.Step(2);
        source.Play();
        _host.Step(1);
        Assert.True(source.isPlaying);
        _host.Step(20);

        var (left, _) = Heard();
        int first = FirstSound(left);
        int last = Array.FindLastIndex(left, s => s != 0);
        // DecodedStereo interleaves left and right, so halving the index gives the frame. The file
        // may open with silent frames, and these have to be added to the expected start.
        int firstInClip = Array.FindIndex(clip.DecodedStereo.ToArray(), s => s != 0) / 2;
        // A clip frame f lands near f x 48000 / 44100 in the mix; one frame either way allows for
        // rounding.
        Assert.InRange(first, 2 * Block + firstInClip * 48000 / 44100 - 1, 2 * Block + firstInClip * 48000 / 44100 + 1);
        // The last nonzero sample may come up to 50 frames (about 1 ms) before the computed end,
        // since the clip's tail can hold zeros.
        Assert.InRange(last, 2 * Block + (int)(clip.length * 48000) - 50, 2 * Block + (int)(clip.length * 48000) + 1);
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// Pan only lowers the far side: left is volume x min(1, 1 - pan) and right is volume x min(1,
    /// 1 + pan). For volume 0.25 and pan -0.5 that gives 0.25 and 0.25 x 0.5 = 0.125. A NaN volume
    /// counts as 0, a volume of 7 is clamped to 1, and a NaN pan counts as the centre.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, -1f, 1f, 0f)]
    [InlineData(1f, 0.5f, 0.5f, 1f)]
    [InlineData(0.25f, -0.5f, 0.25f, 0.125f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(7f, float.NaN, 1f, 1f)]
    public void Volume_and_pan_scale_each_side(float volume, float pan, float leftGain, float rightGain)
    {
        var source = Source(Ramp(Block));
        source.volume = volume;
        source.panStereo = pan;
        source.Play();
        _host.Step(1);

        var (left, right) = Heard();
        for (int i = 0; i < Block; i++)
            Assert.Equal((RampAt(i) * leftGain, RampAt(i) * rightGain), (left[i], right[i]));
    }

    [Fact]
    public void Overlapping_one_shots_sum_and_the_listener_volume_scales_the_mix()
    {
        var clip = Ramp(Block);
        var source = Source();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        _host.Step(1);
        // The clip lasts exactly one block, so the first two shots are over by now. The new
        // listener volume affects only the second block: 1 + 0.5 = 1.5 before it, 1 x 0.5 after
        // it.
        AudioListener.volume = 0.5f;
        source.PlayOneShot(clip);
        _host.Step(1);

        var (left, _) = Heard();
        for (int i = 0; i < Block; i++)
        {
            Assert.Equal(RampAt(i) * 1.5f, left[i], 6);
            Assert.Equal(RampAt(i) * 0.5f, left[Block + i], 6);
        }
    }

    [Fact]
    public void A_looped_clip_repeats_without_a_gap_decoded_or_streamed()
    {
        // 330 frames does not divide the block: the loop's seams fall inside blocks and on their edges.
        var shortClip = Ramp(330);
        // 12 s at 8 kHz streams; at 8 kHz every output frame is 1/6 of a clip frame.
        var longSamples = new float[8000 * 12];
        // The values climb from 0.001 to 1 every 1000 frames, and 96000 is a multiple of 1000. The
        // loop therefore drops from 1 to 0.001 at its seam, which makes the seam easy to find.
        for (int i = 0; i < longSamples.Length; i++)
            longSamples[i] = (i % 1000 + 1) / 1000f;
        var longClip = AudioClip.Read(TestWav.Float32(longSamples, frequency: 8000), ".wav", "long");
        Assert.Equal(AudioClipLoadType.Streaming, longClip.loadType);

        // Panning one source hard left and the other hard right gives each loop a channel of its
        // own, so one run checks both.
        var a = Source(shortClip, loop: true);
        a.panStereo = -1;
        var b = Source(longClip, loop: true);
        b.panStereo = 1;
        a.Play();
        b.Play();
        // The seek goes to clip frame 11.9 x 8000 = 95200, where the value is 0.201. The 800
        // frames left climb to 1 without another drop.
        b.time = 11.9f; // 0.1 s before its end
        _host.Step(15);

        var (left, right) = Heard();
        for (int i = 0; i < left.Length; i++)
            Assert.Equal(RampAt(i % 330), left[i]);
        // The streamed loop's seam: from frame 95200 (0.1 s before the end), back at frame 0 after 0.1 s of output,
        // give or take the output frame that rounding puts it in.
        Assert.All(right[..(15 * Block)], s => Assert.NotEqual(0f, s));
        // 800 clip frames x 6 output frames each put the seam at 4800. The search can start at
        // 4700 because the values there are close to 1.
        int seam = Array.FindIndex(right, 4700, s => s < 0.01f);
        Assert.InRange(seam, 4799, 4801);
        Assert.Equal(longSamples[^1], right[seam - 1], 5);
        Assert.Equal(longSamples[0], right[seam], 3);
        // 600 output frames after the seam are 100 clip frames, so the loop goes on at normal
        // speed from its start.
        Assert.Equal(longSamples[100], right[seam + 600], 2);
        Assert.True(a.isPlaying && b.isPlaying);
    }

    [Fact]
    public void A_long_ogg_streams_and_its_voice_plays_the_decoders_samples_across_refills_and_a_seek()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Repository.Sample, "Assets", "AssetsPackage", "Audio", "music.ogg"));
        var clip = AudioClip.Read(bytes, ".ogg", "music");
        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        Assert.Equal((2, 44100, 1175265), (clip.channels, clip.frequency, clip.samples));
        // A second decoder reads the whole file in one go and serves as the reference for the
        // streamed voice.
        using var decoder = new NVorbis.VorbisReader(new MemoryStream(bytes), true);
        // Room for 30 seconds of stereo; the clip's 1175265 frames are about 26.6 seconds, so it
        // fits.
        var decoded = new float[30 * 44100 * 2];
        int n = 0, got;
        // ReadSamples may return fewer values than asked for, so reading goes on until it returns
        // 0.
        while ((got = decoder.ReadSamples(decoded, n, decoded.Length - n)) > 0)
            n += got;

        // At this pitch the voice steps one clip frame per mix frame: the mix is the decoder's output.
        var source = Source(clip);
        // Clip frames advanced per mix frame are pitch x 44100 / 48000, which is 1 here, so no
        // resampling blurs the comparison.
        source.pitch = 48000f / 44100f;
        source.Play();
        _host.Step(12);
        source.time = 20f;
        _host.Step(3);

        var (left, right) = Heard();
        for (int i = 0; i < 12 * Block; i += 7)
            Assert.Equal((decoded[i * 2], decoded[i * 2 + 1]), (left[i], right[i]), (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3);
        // After the seek, block 12 has to begin at clip frame 20 x 44100 = 882000. The index is
        // doubled because the reference is interleaved.
        for (int i = 0; i < 3 * Block; i += 7)
            Assert.Equal(decoded[(20 * 44100 + i) * 2], left[12 * Block + i], 2);
    }

    [Fact]
    public void Stop_goes_silent_from_its_frame_and_pause_holds_the_time()
    {
        var source = Source(Ramp(48000), loop: true);
        source.Play();
        _host.Step(2);
        source.Pause();
        Assert.False(source.isPlaying);
        float held = source.time;
        _host.Step(2);
        Assert.Equal(held, source.time);
        source.UnPause();
        _host.Step(1);
        source.Stop();
        _host.Step(2);

        var (left, _) = Heard();
        // Two blocks are 1600 / 48000 = 0.0333 seconds, and the two paused frames must add nothing
        // to that.
        Assert.Equal(2 * Block / 48000f, held, 5);
        Assert.All(left[..(2 * Block)], s => Assert.NotEqual(0f, s));
        Assert.All(left[(2 * Block)..(4 * Block)], s => Assert.Equal(0f, s));
        // Output block 4 continues with clip frame 1600, the one after the last frame heard, so
        // the pause neither skips nor repeats sound.
        Assert.Equal(RampAt(2 * Block), left[4 * Block]);
        Assert.All(left[(5 * Block)..], s => Assert.Equal(0f, s));
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void PlayDelayed_starts_the_clip_that_many_seconds_later_to_the_sample()
    {
        var source = Source(Ramp(100));
        source.PlayDelayed(0.25f);
        // A source that is still waiting for its delay already counts as playing.
        Assert.True(source.isPlaying);
        _host.Step(20);

        var (left, _) = Heard();
        // 0.25 x 48000 = 12000, the first sample of block 15.
        Assert.Equal(12000, FirstSound(left));
    }

    /// <summary>
    /// Zero, negative and NaN pitches all give speed 0, and a huge one is held at MaxPitch. Thirty
    /// frames are half a second, so the expected time is 0.5 x speed; the clip is four seconds long
    /// so that it does not end first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    [InlineData(1e9f, AudioSource.MaxPitch)]
    public void Pitch_scales_the_speed_within_its_clamp_and_zero_holds_the_sound_silent(float pitch, float speed)
    {
        var source = Source(Ramp(48000 * 4));
        source.pitch = pitch;
        source.Play();
        _host.Step(30);

        Assert.Equal(0.5f * speed, source.time, 3);
        var (left, _) = Heard();
        if (speed == 0)
            Assert.All(left, s => Assert.Equal(0f, s));
        else
            Assert.All(left, s => Assert.True(float.IsFinite(s) && s > 0));
    }

    [Fact]
    public void Time_and_clip_ends_move_on_without_a_device_and_the_log_says_once_that_there_is_none()
    {
        // The capture has to begin before the first Play and Step, or the single message could be
        // missed.
        using var log = new LogCapture();
        var source = Source(Ramp(48000)); // one second
        source.Play();
        _host.Step(30);
        Assert.Equal(0.5f, source.time, 4);
        Assert.True(source.isPlaying);
        source.PlayOneShot(source.clip);
        // 30 + 31 = 61 frames, one more than the clip's 60, so the source has passed its end.
        _host.Step(31);

        Assert.False(source.isPlaying);
        Assert.Single(log.Infos, l => l.Contains("no sound device"));
    }

    [Fact]
    public void Ten_thousand_one_shots_in_one_frame_keep_to_the_voice_pool_and_the_frame_goes_on()
    {
        var clip = Ramp(Block);
        var source = Source(Ramp(48000), loop: true);
        source.Play();
        for (int i = 0; i < 10000; i++)
            source.PlayOneShot(clip, 0.001f);
        // The limit holds as soon as PlayOneShot returns, before any block is mixed.
        Assert.Equal(AudioMixer.MaxVoices, _host.Engine.Audio.ActiveVoices);
        _host.Step(2);

        var (left, _) = Heard();
        // The looping clip kept its voice; 63 one-shots (the newest) play over it.
        Assert.True(source.isPlaying);
        // The loop adds 1 and 63 shots add 0.001 each: 0.005 x 1.063 = 0.005315.
        Assert.Equal(RampAt(0) * (1 + 63 * 0.001f), left[0], 5);
        // The shots last one block, so the second block holds the loop alone.
        Assert.Equal(RampAt(Block), left[Block]);
    }

    [Fact]
    public void A_clip_released_while_it_plays_stops_its_voices()
    {
        var clip = Ramp(48000);
        var source = Source(clip, loop: true);
        source.Play();
        source.PlayOneShot(clip);
        _host.Step(1);
        clip.DestroyAsset();
        _host.Step(1);
        // Playing a released clip again, either way, must start no voice and throw nothing.
        source.Play();
        source.PlayOneShot(clip);
        _host.Step(1);

        Assert.False(source.isPlaying);
        Assert.Equal(0, _host.Engine.Audio.ActiveVoices);
        var (left, _) = Heard();
        Assert.All(left[Block..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_listener_pause_and_an_application_pause_hold_sound_while_time_scale_zero_does_not()
    {
        var source = Source(Ramp(48000 * 2));
        source.Play();
        Time.timeScale = 0;
        _host.Step(6);
        Assert.Equal(0.1f, source.time, 4);
        AudioListener.pause = true;
        _host.Step(6);
        AudioListener.pause = false;
        _host.RaisePause(true);
        _host.Step(6);
        Assert.Equal(0.1f, source.time, 4);
        _host.RaisePause(false);
        // Losing focus without an application pause must not hold the sound, so these six frames
        // are heard.
        _host.RaiseFocus(false);
        _host.Step(6);

        Assert.Equal(0.2f, source.time, 4);
        var (left, _) = Heard();
        Assert.All(left[(6 * Block)..(18 * Block)], s => Assert.Equal(0f, s));
        // Sound ran for 6 blocks, was held for 12, and goes on with clip frame 4800 at output
        // block 18.
        Assert.Equal(RampAt(6 * Block), left[18 * Block]);
    }

    [Fact]
    public void Music_on_a_kept_object_plays_on_across_a_scene_load_and_a_volume_tween_fades_it()
    {
        var clip = Ramp(48000 * 4, "music");
        int first = _host.Engine.Scenes.AddScene("first", _ => { });
        int second = _host.Engine.Scenes.AddScene("second", _ => { });
        _host.Engine.Scenes.LoadScene(first);
        var music = Source(clip, loop: true);
        // Only the music's object is kept. The sfx source stays in the first scene and is
        // destroyed with it.
        EngineObject.DontDestroyOnLoad(music.gameObject);
        var sfx = Source(clip);
        music.Play();
        sfx.Play();
        _host.Step(3);
        _host.Engine.Scenes.LoadScene(second);
        _host.Step(3);
        Assert.True(music.isPlaying);
        Assert.True(sfx.IsDestroyed);
        _host.Engine.Tweens.Value(music.gameObject, 1f, 0f, 0.5f, v => music.volume = v);
        _host.Step(30);

        var (left, _) = Heard();
        // Both sources play the same clip, so the sum would be doubled if sfx still sounded. A
        // single ramp value at block 5 shows that sfx stopped and that the music lost no sample in
        // the load.
        Assert.Equal(RampAt(5 * Block) , left[5 * Block], 6);
        // The half-second fade starts after block 5, so block 10 must be quieter than the clip but
        // not yet silent.
        Assert.True(left[10 * Block] < RampAt(10 * Block) && left[10 * Block] > 0);
        Assert.All(left[(36 * Block)..], s => Assert.Equal(0f, s));
        // 3 + 3 + 30 = 36 frames are 0.6 seconds: the time keeps moving while the volume falls to
        // 0.
        Assert.Equal(0.6f, music.time, 3);
    }
}
