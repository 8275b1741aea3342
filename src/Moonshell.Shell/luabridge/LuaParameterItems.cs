using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Shell.LuaBridge;

// The item records of LuaParameter: a name first, then the value. Scene files fill them as objects of these fields.

/// <summary>A named curve.</summary>
public sealed class AnimCurveItem
{
    public string name = string.Empty;
    public AnimationCurve? curve;
}

/// <summary>A named scene object.</summary>
public sealed class GameObjectItem
{
    public string name = string.Empty;
    public GameObject? go;
}

/// <summary>A named skeleton data asset (a loaded skeleton file, what skeleton components and <c>SpineManager.setSkeletonData</c> take).</summary>
public sealed class SkeletonDataAssetItem
{
    public string name = string.Empty;
    public SkeletonAsset? asset;
}

/// <summary>A named sprite.</summary>
public sealed class SpriteItem
{
    public string name = string.Empty;
    public Sprite? sprite;
}

/// <summary>A named texture.</summary>
public sealed class Texture2DItem
{
    public string name = string.Empty;
    public Texture2D? texture;
}

/// <summary>A named audio clip.</summary>
public sealed class AudioClipItem
{
    public string name = string.Empty;
    public AudioClip? clip;
}

/// <summary>A named text.</summary>
public sealed class StringItem
{
    public string name = string.Empty;
    public string? value;
}

/// <summary>A named video clip (held as bytes).</summary>
public sealed class VideoClipItem
{
    public string name = string.Empty;
    public BinaryAsset? clip;
}

/// <summary>A named text asset.</summary>
public sealed class TextAssetItem
{
    public string name = string.Empty;
    public TextAsset? textAsset;
}

/// <summary>A named material.</summary>
public sealed class MaterialItem
{
    public string name = string.Empty;
    public Material? material;
}

/// <summary>A named timeline asset (held as bytes).</summary>
public sealed class TimelineAssetItem
{
    public string name = string.Empty;
    public BinaryAsset? timelineAsset;
}

/// <summary>A named 2-vector.</summary>
public sealed class Vector2Item
{
    public string name = string.Empty;
    public Vector2 vec;
}

/// <summary>A named integer.</summary>
public sealed class IntItem
{
    public string name = string.Empty;
    public int value;
}
