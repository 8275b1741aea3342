using Moonshell.Engine;
using Moonshell.Engine.Audio;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Shell.LuaBridge;

/// <summary>Carries named assets and values for the scripts of its object, filled by scene and template files (and, for three kinds, by scripts).</summary>
/// <remarks>
/// A getter takes the first item of its list whose name equals the one asked (exactly); a later item of
/// the same name is hidden even when the first one's value is missing. Objects that were never set or
/// have been destroyed, and curves without keys, give nothing; texts are given as they are; vectors and
/// integers as copies. Setters append, so an earlier item of the same name keeps precedence.
/// </remarks>
public sealed class LuaParameter : Behaviour
{
    /// <summary>A label by which scripts tell several parameter components apart.</summary>
    public string groupName = "Default";

    public List<AnimCurveItem> animCurveList = new();
    public List<GameObjectItem> gameObjectList = new();
    public List<SkeletonDataAssetItem> skeletonDataAssetList = new();
    public List<SpriteItem> spriteList = new();
    public List<Texture2DItem> texture2DList = new();
    public List<AudioClipItem> audioClipList = new();
    public List<StringItem> stringList = new();
    public List<VideoClipItem> videoClipList = new();
    public List<TextAssetItem> textAssetList = new();
    public List<MaterialItem> materialList = new();
    public List<TimelineAssetItem> timelineAssetList = new();
    public List<Vector2Item> Vector2List = new();
    public List<IntItem> Int2List = new();

    /// <summary>Returns the curve of that name when it has keys, or nothing.</summary>
    public AnimationCurve? getCurve(string k) => First(animCurveList, k, i => i.name) is { curve: { length: > 0 } c } ? c : null;

    /// <summary>Returns the live scene object of that name, or nothing.</summary>
    public GameObject? getGameObject(string k) => Live(First(gameObjectList, k, i => i.name)?.go);

    /// <summary>Returns the names of <see cref="gameObjectList"/> in list order.</summary>
    public string[] getGameObjectNames() => (gameObjectList ?? []).Select(i => i?.name ?? string.Empty).ToArray();

    /// <summary>Returns the skeleton data asset of that name, or nothing.</summary>
    public SkeletonAsset? getSkeletonDataAsset(string k) => Live(First(skeletonDataAssetList, k, i => i.name)?.asset);

    /// <summary>Returns the sprite of that name, or nothing.</summary>
    public Sprite? getSprite(string k) => Live(First(spriteList, k, i => i.name)?.sprite);

    /// <summary>Returns the names of <see cref="spriteList"/> in list order.</summary>
    public string[] getSpriteNames() => (spriteList ?? []).Select(i => i?.name ?? string.Empty).ToArray();

    /// <summary>Returns the texture of that name, or nothing.</summary>
    public Texture2D? getTexture2D(string k) => Live(First(texture2DList, k, i => i.name)?.texture);

    /// <summary>Returns the audio clip of that name, or nothing.</summary>
    public AudioClip? getAudioClip(string k) => Live(First(audioClipList, k, i => i.name)?.clip);

    /// <summary>Returns the text of that name as it is (possibly nothing).</summary>
    public string? getString(string k) => First(stringList, k, i => i.name)?.value;

    /// <summary>Returns the video clip of that name, or nothing.</summary>
    public BinaryAsset? getVideoClip(string k) => Live(First(videoClipList, k, i => i.name)?.clip);

    /// <summary>Returns the text asset of that name, or nothing.</summary>
    public TextAsset? getTextAsset(string k) => Live(First(textAssetList, k, i => i.name)?.textAsset);

    /// <summary>Returns the material of that name, or nothing.</summary>
    public Material? getMaterial(string k) => Live(First(materialList, k, i => i.name)?.material);

    /// <summary>Appends a timeline item.</summary>
    public void setTimelineAsset(TimelineAssetItem timeline) => (timelineAssetList ??= new()).Add(timeline);

    /// <summary>Returns the timeline asset of that name, or nothing.</summary>
    public BinaryAsset? getTimelineAsset(string k) => Live(First(timelineAssetList, k, i => i.name)?.timelineAsset);

    /// <summary>Appends a 2-vector item.</summary>
    public void setVector2Asset(Vector2Item vec) => (Vector2List ??= new()).Add(vec);

    /// <summary>Returns a copy of the 2-vector of that name, or nothing.</summary>
    public Vector2? getVector2Asset(string k) => First(Vector2List, k, i => i.name) is { } item ? item.vec : null;

    /// <summary>Appends an integer item.</summary>
    public void setIntAsset(IntItem value) => (Int2List ??= new()).Add(value);

    /// <summary>Returns the integer of that name, or nothing.</summary>
    public int? getIntAsset(string k) => First(Int2List, k, i => i.name) is { } item ? item.value : null;

    protected override void OnDestroy()
    {
        animCurveList?.Clear();
        gameObjectList?.Clear();
        skeletonDataAssetList?.Clear();
        spriteList?.Clear();
        texture2DList?.Clear();
        audioClipList?.Clear();
        stringList?.Clear();
        videoClipList?.Clear();
        textAssetList?.Clear();
        materialList?.Clear();
        timelineAssetList?.Clear();
        Vector2List?.Clear();
        Int2List?.Clear();
    }

    private static T? First<T>(List<T>? list, string k, Func<T, string?> nameOf)
        where T : class
    {
        if (list is null)
            return null;
        foreach (var item in list)
        {
            if (item is not null && string.Equals(nameOf(item), k, StringComparison.Ordinal))
                return item;
        }
        return null;
    }

    private static T? Live<T>(T? o)
        where T : EngineObject => EngineObject.IsNullOrDestroyed(o) ? null : o;
}
