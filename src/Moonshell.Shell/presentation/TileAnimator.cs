using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Shell.Presentation;

/// <summary>Plays the animated tiles of one built map: every frame, each animated tile shows the frame its animation has reached.</summary>
/// <remarks>
/// The map builder puts one on the map's "ground" when a tile it placed has animation frames. All
/// tiles of one animation change together, on the game's clock, from the moment the map was built.
/// </remarks>
internal sealed class TileAnimator : Behaviour
{
    private readonly List<(TileAnimation Animation, List<SpriteRenderer> Renderers)> _playing = new();
    private readonly Dictionary<TileAnimation, int> _index = new();
    private float _elapsed;

    internal void Add(TileAnimation animation, SpriteRenderer renderer)
    {
        if (!_index.TryGetValue(animation, out int i))
        {
            _index[animation] = i = _playing.Count;
            _playing.Add((animation, new List<SpriteRenderer>()));
        }
        _playing[i].Renderers.Add(renderer);
    }

    /// <summary>Gets the number of animated tiles.</summary>
    public int tileCount => _playing.Sum(p => p.Renderers.Count);

    /// <summary>Advances the animations by the frame's time and shows each one's frame.</summary>
    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        foreach (var (animation, renderers) in _playing)
        {
            Sprite frame = animation.FrameAt(_elapsed);
            foreach (SpriteRenderer renderer in renderers)
            {
                if (renderer is { IsDestroyed: false })
                    renderer.sprite = frame;
            }
        }
    }
}

/// <summary>A tile's animation: its frames' sprites with how long each shows, played in a loop.</summary>
internal sealed class TileAnimation(Sprite[] frames, float[] seconds)
{
    private readonly float _length = seconds.Sum();

    /// <summary>Gets the first frame's sprite.</summary>
    public Sprite First => frames[0];

    /// <summary>Returns the frame shown a time after the animation began.</summary>
    public Sprite FrameAt(float time)
    {
        float t = time % _length;
        for (int i = 0; i < frames.Length; i++)
        {
            if (t < seconds[i])
                return frames[i];
            t -= seconds[i];
        }
        return frames[^1];
    }
}
