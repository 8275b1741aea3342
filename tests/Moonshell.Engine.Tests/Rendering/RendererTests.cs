/*
 * Checks what a renderer keeps apart from the others and how it picks the values it draws with:
 * its own material copy, its property block, its sorting layer, and the headless screen capture. A
 * drawn float comes from the property block if it is there, else from the material, else from the
 * default the caller passes. The tests start with TestHost.Make because sorting layers are static
 * and would carry over from one test to the next.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Rendering;

[Collection("Engine")]
public class RendererTests
{
    [Fact]
    public void The_material_copy_touches_only_its_renderer()
    {
        TestHost.Make();
        var shared = new Material("Sprites/Tinted", "tint");
        shared.SetFloat("_Saturation", 0.5f);
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material makes the copy on first use and puts it in the place of the shared one,
        // so a.sharedMaterial returns the copy from here on.
        a.material!.SetFloat("_Saturation", 1f);

        Assert.Equal(1f, a.material.GetFloat("_Saturation"));
        Assert.Same(a.material, a.material);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(0.5f, shared.GetFloat("_Saturation"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal("tint (Instance)", a.material.name);
    }

    [Fact]
    public void Without_a_material_there_is_no_copy()
    {
        TestHost.Make();
        var r = new GameObject("a").AddComponent<SpriteRenderer>();
        Assert.Null(r.material);
        // With neither block nor material, the caller's default comes back.
        Assert.Equal(2f, r.GetDrawnFloat("_Brightness", 2f));
    }

    [Fact]
    public void A_property_block_is_copied_in_and_out_and_replaces_the_old_one()
    {
        TestHost.Make();
        var r = new GameObject("a").AddComponent<SpriteRenderer>();
        r.sharedMaterial = new Material("s");
        r.sharedMaterial.SetFloat("_ClippingGroup", 3f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Old", 1f);
        block.SetColor("_Tint", Color.red);
        r.SetPropertyBlock(block);

        var fresh = new MaterialPropertyBlock();
        fresh.SetFloat("_ClippingGroup", 7f);
        // Replaces the block as a whole: "_Old" and "_Tint" are not merged into the new one.
        r.SetPropertyBlock(fresh);
        fresh.SetFloat("_ClippingGroup", 9f); // the renderer holds its own copy

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(7f, read.GetFloat("_ClippingGroup"));
        Assert.False(read.HasFloat("_Old"));
        Assert.False(read.HasColor("_Tint"));
        Assert.Equal(7f, r.GetDrawnFloat("_ClippingGroup", 0f));

        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
        // Without the block the material's 3 shows again; the block had only covered it.
        Assert.Equal(3f, r.GetDrawnFloat("_ClippingGroup", 0f));
    }

    [Fact]
    public void Sorting_layers_by_name_and_id()
    {
        TestHost.Make();
        var r = new GameObject("a").AddComponent<SpriteRenderer>();
        Assert.Equal("Default", r.sortingLayerName);
        r.sortingLayerName = "tiled";
        Assert.Equal("tiled", r.sortingLayerName);
        // The id follows the order in which layers become known, the value their place in the
        // drawing order: "tiled" has id 1 but value -1.
        Assert.Equal(1, r.sortingLayerID);
        Assert.Equal(-1, SortingLayer.GetLayerValueFromName("tiled")); // never declared: behind "Default"
        r.sortingLayerName = "";
        Assert.Equal(0, r.sortingLayerID);
        r.sortingLayerID = 1;
        Assert.Equal("tiled", r.sortingLayerName);
        // An unknown id gives an empty name, not an exception.
        Assert.Equal("", SortingLayer.IDToName(42));
    }

    [Fact]
    public void Headless_capture_is_the_screen_in_the_camera_background()
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(4, 3);
        new GameObject("cam").AddComponent<Camera>().backgroundColor = new Color(1f, 0.5f, 0f);
        host.Step();

        Texture2D shot = host.Renderer.CaptureScreen();
        Assert.Equal((4, 3), (shot.width, shot.height));
        // The bytes are red, green, blue, alpha: green 0.5 x 255 = 127.5 is rounded to 128, or
        // 0x80. (3, 2) is the last pixel of the 4 x 3 screen.
        Assert.Equal(0xFF8000FFu, shot.GetPixel(3, 2));
    }
}
