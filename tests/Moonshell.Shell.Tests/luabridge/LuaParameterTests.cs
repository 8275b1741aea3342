/*
 * Fills the lists of a LuaParameter component from C# or through its Lua setters, then reads the
 * values back by name in Lua, where the component is the global p. Most tests join several lookups
 * into one string, so a single comparison covers found, missing and destroyed values. The last
 * test needs no Lua and checks MultiKeyDictionary, a two-level map, directly.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>Parameter sets as scripts read them: first item wins, destroyed values and empty curves give nothing.</summary>
[Collection("Shell")]
public sealed class LuaParameterTests : LuaHostFixture
{
    private readonly LuaParameter _p;

    public LuaParameterTests()
    {
        _p = new GameObject("Params").AddComponent<LuaParameter>();
        Env.Globals.Set("p", _p);
    }

    /// <summary>
    /// The name tells the tests which of several items with the same key was returned.
    /// </summary>
    private static Sprite NewSprite(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2));
        s.name = name;
        return s;
    }

    [Fact]
    public void The_first_item_of_a_name_wins_even_when_its_value_is_gone()
    {
        var dead = NewSprite("dead");
        _p.spriteList.Add(new SpriteItem { name = "hero", sprite = NewSprite("first") });
        _p.spriteList.Add(new SpriteItem { name = "hero", sprite = NewSprite("second") });
        _p.spriteList.Add(new SpriteItem { name = "ghost", sprite = dead });
        _p.spriteList.Add(new SpriteItem { name = "ghost", sprite = NewSprite("alive") });
        // The sprite is destroyed after it was listed, so its item stays in the list with a dead
        // value.
        EngineObject.DestroyImmediate(dead);
        // The lookup stops at the first matching name: 'ghost' gives nil although a later item of
        // that name has a live sprite. 'Hero' gives nil because case counts. getSpriteNames still
        // reports all four items, duplicates and the dead one included, in an array indexed from
        // 0.
        Assert.Equal("first nil nil", Lua("""
            local names = p:getSpriteNames()
            assert(names.Length == 4 and names[0] == 'hero' and names[1] == 'hero')
            return p:getSprite('hero').name .. ' ' .. tostring(p:getSprite('ghost')) .. ' ' .. tostring(p:getSprite('Hero'))
            """));
    }

    [Fact]
    public void Setters_append_so_an_older_item_keeps_precedence_and_unknown_names_give_nothing()
    {
        // Both items are named 'n' and the one set first wins, giving 1. The unknown 'm' gives nil
        // and not 0, so a script can tell a missing number from a zero. Changing x on the fetched
        // vector leaves the stored one at 3.0, since each read hands out a separate value.
        Assert.Equal("1 nil 3.0 nil nil true", Lua("""
            local a, b = CS.IntItem(), CS.IntItem()
            a.name, a.value, b.name, b.value = 'n', 1, 'n', 2
            p:setIntAsset(a); p:setIntAsset(b)
            local v = CS.Vector2Item(); v.name = 'at'; v.vec = { x = 3, y = 4 }
            p:setVector2Asset(v)
            local copy = p:getVector2Asset('at'); copy.x = 9
            return tostring(p:getIntAsset('n')) .. ' ' .. tostring(p:getIntAsset('m')) .. ' ' .. tostring(p:getVector2Asset('at').x)
              .. ' ' .. tostring(p:getVector2Asset('nowhere')) .. ' ' .. tostring(p:getString('none'))
              .. ' ' .. tostring(p.groupName == 'Default')
            """));
    }

    [Fact]
    public void A_skeleton_item_gives_the_skeleton_asset_that_setSkeletonData_takes()
    {
        WorldSkeleton hero = SkeletonFixture.World("hero");
        SkeletonAsset other = SkeletonFixture.Asset();
        _p.skeletonDataAssetList.Add(new SkeletonDataAssetItem { name = "other", asset = other });
        // GameObject.Find locates the skeleton by the name "hero" it was made with. The list is a
        // .NET one, so its first item is list[0].
        Assert.Equal("true true", Lua("""
            local go = CS.Moonshell.GameObject.Find('hero')
            CS.SpineManager.setSkeletonData(go, p:getSkeletonDataAsset('other'))
            local list = p.skeletonDataAssetList
            return tostring(list[0].asset == p:getSkeletonDataAsset('other')) .. ' ' .. tostring(p:getSkeletonDataAsset('none') == nil)
            """));
        // Checks identity and not equality: the skeleton must hold the very asset that was listed.
        Assert.Same(other, hero.skeletonAsset);
    }

    [Fact]
    public void An_audio_item_gives_a_clip_a_script_plays_and_a_released_clip_gives_nothing()
    {
        var click = Moonshell.Engine.Audio.AudioClip.Read(File.ReadAllBytes(TestWav.Fixture("click.ogg")), ".ogg", "click");
        var gone = Moonshell.Engine.Audio.AudioClip.Read(File.ReadAllBytes(TestWav.Fixture("jump.mp3")), ".mp3", "jump");
        _p.audioClipList.Add(new AudioClipItem { name = "click", clip = click });
        _p.audioClipList.Add(new AudioClipItem { name = "jump", clip = gone });
        // Releasing the clip after listing it leaves an item whose value is gone, which the script
        // must see as nil.
        gone.DestroyAsset();
        // isPlaying is read in the same chunk as Play, so it must turn true without a frame in
        // between. The 0.25 given to PlayOneShot applies to that one sound, and the source's own
        // volume still reads 0.5.
        Assert.Equal("click 2 44100 true 0.5 true nil", Lua("""
            local clip = p:getAudioClip('click')
            local source = p.gameObject:AddComponent(typeof(CS.Moonshell.AudioSource))
            source.clip, source.volume = clip, 0.5
            source:Play()
            source:PlayOneShot(clip, 0.25)
            return clip.name .. ' ' .. clip.channels .. ' ' .. clip.frequency .. ' ' .. tostring(source.isPlaying)
              .. ' ' .. source.volume .. ' ' .. tostring(clip.length > 0.05) .. ' ' .. tostring(p:getAudioClip('jump'))
            """));
    }

    [Fact]
    public void A_curve_without_keys_gives_nothing_and_one_with_keys_evaluates_between_them()
    {
        _p.animCurveList.Add(new AnimCurveItem { name = "empty", curve = new AnimationCurve() });
        // Both keys have tangents of 1, which makes the curve the straight line from (0, 0) to (1,
        // 1), so 0.5 evaluates to 0.5. Time 7 lies past the last key and is held at its value,
        // 1.0.
        _p.animCurveList.Add(new AnimCurveItem { name = "ramp", curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)) });
        Assert.Equal("nil 0.5 1.0", Lua("""
            return tostring(p:getCurve('empty')) .. ' ' .. p:getCurve('ramp'):Evaluate(0.5) .. ' ' .. p:getCurve('ramp'):Evaluate(7)
            """));
    }

    [Fact]
    public void A_destroyed_component_empties_its_lists()
    {
        _p.stringList.Add(new StringItem { name = "s", value = "v" });
        _p.gameObjectList.Add(new GameObjectItem { name = "self", go = _p.gameObject });
        Assert.Equal("v Params", Lua("return p:getString('s') .. ' ' .. p:getGameObject('self').name"));
        // Only the component is destroyed, not its object, and the lists are emptied when the
        // frame ends. They remain readable from C# afterwards.
        EngineObject.Destroy(_p);
        _host.Step();
        Assert.Empty(_p.stringList);
        Assert.Empty(_p.gameObjectList);
    }

    [Fact]
    public void A_new_outer_key_of_a_multi_key_map_makes_its_inner_map()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        // Asking with ContainsKey must not create the outer key, so the map is still empty here.
        Assert.Empty(map);
        map["a"][1] = "one";
        // Merely reading map["b"] adds an empty inner map under "b". That is why Count, which
        // counts outer keys, is 2 below while ContainsKey("b", 1) is false.
        Assert.Empty(map["b"]);
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("b", 1));
        Assert.Equal(2, map.Count);
    }
}
