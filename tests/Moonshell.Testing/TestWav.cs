using System.Buffers.Binary;

namespace Moonshell.Tests;

/// <summary>Makes small WAV files of known samples, and reads back the float WAV files the mix writes.</summary>
public static class TestWav
{
    /// <summary>Gets the path of a real sound file of the engine tests' fixtures (see their SOURCES.md).</summary>
    public static string Fixture(string name) => Path.Combine(Repository.Root, "tests", "Moonshell.Engine.Tests", "Audio", "Fixtures", name);

    /// <summary>Returns a GameMain that loads a clip, then plays it from a source <c>speaker</c> on a new object after running <paramref name="before"/>, logs "played@FRAME NAME CHANNELS FREQUENCY SAMPLES", and runs <paramref name="later"/> in every later Update.</summary>
    public static string GameThatPlays(string assetPath, string before = "", string later = "") => $$"""
        local Manager = CS.AssetBundles.AssetBundleManager
        local Time, Log = CS.Moonshell.Time, CS.Moonshell.Log
        GameMain = {}
        local loader, speaker
        function GameMain.Start() loader = Manager.Instance:LoadAssetAsync('{{assetPath}}') end
        function Update()
            if loader ~= nil and loader:IsDone() then
                local clip = loader.asset
                loader:Dispose()
                loader = nil
                speaker = CS.Moonshell.GameObject('Speaker'):AddComponent(typeof(CS.Moonshell.AudioSource))
                speaker.clip = clip
                {{before}}
                speaker:Play()
                Log.Info(string.format('played@%d %s %d %d %d', Time.frameCount, clip.name, clip.channels, clip.frequency, clip.samples))
            elseif speaker ~= nil then
                {{later}}
            end
        end
        return GameMain
        """;

    /// <summary>Returns a 16-bit PCM WAV file of the given frames (interleaved when <paramref name="channels"/> is above 1), samples from -1 to 1.</summary>
    public static byte[] Pcm16(float[] samples, int channels = 1, int frequency = 48000)
    {
        var data = new byte[44 + samples.Length * 2];
        Header(data, 1, channels, frequency, 16, samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 32767f / 32768f) * 32768));
        return data;
    }

    /// <summary>Returns a 32-bit float WAV file of the given frames.</summary>
    public static byte[] Float32(float[] samples, int channels = 1, int frequency = 48000)
    {
        var data = new byte[44 + samples.Length * 4];
        Header(data, 3, channels, frequency, 32, samples.Length * 4);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(44 + i * 4), samples[i]);
        return data;
    }

    /// <summary>Reads a 32-bit float stereo WAV file (the mix's) into its left and right samples.</summary>
    public static (float[] Left, float[] Right) ReadStereo(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 44 || BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(20)) != 3 || BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(22)) != 2)
            throw new FormatException($"{path} is not a float stereo WAV file");
        int bytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(40));
        if (bytes != data.Length - 44 || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4)) != data.Length - 8)
            throw new FormatException($"{path}: the header's sizes do not match the file");
        int frames = bytes / 8;
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(44 + i * 8));
            right[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(48 + i * 8));
        }
        return (left, right);
    }

    private static void Header(byte[] data, int format, int channels, int frequency, int bits, int dataBytes)
    {
        "RIFF"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), frequency * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), (short)bits);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), dataBytes);
    }
}
