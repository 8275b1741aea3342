using Moonshell.Engine.Content;

namespace Moonshell.Engine.Audio;

/// <summary>Sound: WAV, OGG Vorbis and MP3 files load as <see cref="AudioClip"/>s, <see cref="AudioSource"/>s play them, and the engine's <see cref="AudioMixer"/> mixes each frame's block after the UI pass.</summary>
public sealed class AudioModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module)
    {
        module.Component<AudioSource>().Component<AudioListener>()
            .Feature(static e =>
            {
                var mixer = new AudioMixer();
                e.ApplicationPaused += paused => mixer.ApplicationPaused = paused;
                return mixer;
            })
            .Phase(FramePoint.AfterLateUpdate, static e =>
            {
                var mixer = e.Audio;
                var time = e.Time;
                return () => mixer.MixUntil(time.realTime);
            });
        foreach (var extension in AudioClip.Endings)
            module.AssetKind(extension, typeof(AudioClip), static (data, entryName, _) =>
                AudioClip.Read(data, AssetNames.Extension(entryName), AssetNames.DisplayName(entryName)));
    }
}

/// <summary>Reaches an engine's mixer.</summary>
public static class AudioEngine
{
    extension(GameEngine engine)
    {
        /// <summary>Gets the mixer, which mixes every frame after the UI pass.</summary>
        public AudioMixer Audio => engine.Feature<AudioMixer>();
    }
}
