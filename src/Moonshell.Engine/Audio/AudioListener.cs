namespace Moonshell.Engine.Audio;

/// <summary>The ears of the scene, with the master volume and pause of everything it hears.</summary>
/// <remarks>
/// Sound here is not placed in space, so the component marks where the scene listens and does nothing more; the
/// static members work with or without one. <see cref="pause"/> holds every voice where it is, as an application
/// pause (the game sent to the background) does; <c>Time.timeScale</c> 0 and a lost focus leave sound playing.
/// </remarks>
public sealed class AudioListener : Behaviour
{
    /// <summary>Gets or sets the master volume, 0 to 1 (NaN as 0).</summary>
    public static float volume
    {
        get => GameEngine.Current?.Audio.Volume ?? 1f;
        set
        {
            if (GameEngine.Current is { } engine)
                engine.Audio.Volume = value;
        }
    }

    /// <summary>Gets or sets whether every sound is held where it is; sounds started meanwhile wait too.</summary>
    public static bool pause
    {
        get => GameEngine.Current?.Audio.Paused ?? false;
        set
        {
            if (GameEngine.Current is { } engine)
                engine.Audio.Paused = value;
        }
    }
}
