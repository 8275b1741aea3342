/*
 * Checks the colour effects that ShaderController applies to sprites, called from C# and from Lua.
 * Alpha is written to the renderer's colour, while hue, brightness and saturation become
 * properties of its material. The tests give their sprites one shared material, so an effect that
 * leaked from one sprite to another would show there. They also pin down which calls accept a
 * missing object or renderer and which throw.
 */
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.presentation;

[Collection("Shell")]
public sealed class ShaderControllerTests : ShellFixture
{
    private readonly Material _shared = new("Sprites/Colour", "shared");

    /// <summary>
    /// A default tint means white, so an all-zero colour cannot be requested through this helper.
    /// </summary>
    private SpriteRenderer Sprite(string name, Color tint = default)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.color = tint == default ? Color.white : tint;
        r.sharedMaterial = _shared;
        return r;
    }

    [Fact]
    public void Alpha_keeps_the_tint_and_alpha_and_saturation_return_1()
    {
        var r = Sprite("s", new Color(1f, 0.5f, 0f, 1f));
        ShaderController.alphaValue(r.gameObject, 0.3f);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.3f), r.color);
        // The call sets alpha back to 1 as well as returning 1; the colour check that follows
        // shows the write.
        Assert.Equal(1f, ShaderController.alpha(r.gameObject));
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), r.color);
        Assert.Equal(1f, ShaderController.saturation(r.gameObject));
    }

    [Fact]
    public void Presets_and_their_recoveries_write_the_renderers_own_material_only()
    {
        var a = Sprite("a");
        var b = Sprite("b");
        // The steps run in order on one renderer, and each value differs from the one last written
        // to that property, so a step that did nothing would fail. saturation is wrapped in a
        // lambda because it returns a value and cannot convert to an Action directly.
        var steps = new (Action<GameObject> Op, string Property, float Value)[]
        {
            (ShaderController.hue, "_Hue", -0.233f),
            (ShaderController.recorveHue, "_Hue", 0f),
            (o => ShaderController.hueValue(o, 0.5f), "_Hue", 0.5f),
            (ShaderController.lighting, "_Brightness", 2f),
            (ShaderController.recorveLighting, "_Brightness", 1f),
            (o => ShaderController.lightingValue(o, 1.5f), "_Brightness", 1.5f),
            (o => ShaderController.saturationValue(o, 0f), "_Saturation", 0f),
            (o => ShaderController.saturation(o), "_Saturation", 1f),
        };
        foreach (var (op, property, value) in steps)
        {
            op(a.gameObject);
            Assert.Equal(value, a.material!.GetFloat(property));
            // The NaN fallback matches none of the expected values, so a property missing from
            // what is drawn fails the test.
            Assert.Equal(value, a.GetDrawnFloat(property, float.NaN));
        }
        // Writing an effect moved the first sprite to a material of its own. The shared one
        // therefore has no properties, and the second sprite still uses it.
        Assert.NotSame(_shared, a.sharedMaterial);
        Assert.Empty(_shared.GetPropertyNames());
        Assert.Same(_shared, b.sharedMaterial);
        Assert.Equal(1f, b.GetDrawnFloat("_Saturation", 1f));
    }

    [Fact]
    public void Missing_or_destroyed_objects_change_nothing_and_a_renderer_without_material_is_left_alone()
    {
        var destroyed = Sprite("gone");
        EngineObject.DestroyImmediate(destroyed.gameObject);
        // A destroyed object is still a C# reference, so it is tested beside a true null. Both
        // must give 1 or do nothing, without throwing.
        foreach (GameObject? o in new[] { null, destroyed.gameObject })
        {
            Assert.Equal(1f, ShaderController.saturation(o));
            Assert.Equal(1f, ShaderController.alpha(o));
            ShaderController.hue(o);
            ShaderController.alphaValue(o, 0f);
        }

        var plain = new GameObject("plain").AddComponent<SpriteRenderer>();
        // The effect must not create a material where none was assigned.
        ShaderController.lighting(plain.gameObject);
        Assert.Null(plain.sharedMaterial);

        var bare = new GameObject("bare");
        // A live object without a renderer divides the calls: the alpha calls ignore it, while
        // hueValue throws and names the object.
        ShaderController.alphaValue(bare, 0.5f);   // alpha on an object without a sprite: nothing
        Assert.Equal(1f, ShaderController.alpha(bare));
        var e = Assert.Throws<InvalidOperationException>(() => ShaderController.hueValue(bare, 1f));
        Assert.Contains("'bare' has no SpriteRenderer", e.Message);
    }

    [Fact]
    public void Scripts_reach_it_by_name_and_get_an_error_for_an_object_without_a_sprite()
    {
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        // The sprite must exist before the chunk runs, because the script looks it up by name.
        var r = Sprite("hero");
        object?[] results = env.DoString("""
            local S = CS.ShaderController
            local hero = CS.Moonshell.GameObject.Find('hero')
            S.lighting(hero)
            local ok, err = pcall(S.saturationValue, CS.Moonshell.GameObject('empty'), 0.5)
            return S.saturation(nil), ok, err
            """);
        // Convert accepts the number whether Lua hands it over as an integer or a float. The nil
        // argument gave 1, while the object without a sprite made pcall return false and the
        // message.
        Assert.Equal(1.0, Convert.ToDouble(results[0]));
        Assert.Equal(false, results[1]);
        Assert.Contains("has no SpriteRenderer", (string)results[2]!);
        Assert.Equal(2f, r.material!.GetFloat("_Brightness"));
    }
}
