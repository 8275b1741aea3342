using Moonshell.Desktop.Demo;
using Moonshell.Desktop.Hosting;
using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Desktop.SelfTest;

/// <summary>An engine scene of sprites at known places that shows sorting, flips, tint, scale, rotation and hierarchy.</summary>
/// <remarks>
/// Meant for a 400x300 window: the camera at (0, 0, -10) shows 1.5 units above the centre, so one
/// world unit is 100 pixels and the world origin is pixel (200, 150) from the bottom left.
/// <list type="bullet">
/// <item>red, 1x1 at (-1.5, 0.75);</item>
/// <item>green (order 1) at (0, 0.75) under blue (order 2) at (0.5, 0.75);</item>
/// <item>yellow on the layer "Front", order -5, at (1, 0.75), over blue although its order is lower;</item>
/// <item>magenta|cyan halves, 1x0.5 at (-1, -0.75), flipped left to right;</item>
/// <item>a white square tinted green, scaled to 0.5, at (0.5, -0.75);</item>
/// <item>red|blue halves, 1x0.5, child of an object at (1.5, -0.75) turned 90 degrees (red ends at the bottom);</item>
/// <item>along the bottom edge at y = -1.3, 0.3 high: grey (0.5) with "_Brightness" 2 at x = -1.5, red with
/// "_Saturation" 0 at x = -0.5, red with "_Hue" 1/3 at x = 0.5 (from its property block), plain grey at x = 1.5;</item>
/// <item>a disabled red sprite at (-1.5, -0.75) and a red sprite on an inactive object at (0, -0.75): neither drawn;</item>
/// <item>two texels, black|white, stretched to 0.8 x 0.4 at (-1, 0) sampled by point and at (1, 0) bilinearly;</item>
/// <item>0.3-unit squares overlapping in this order: plain red at (-0.2, 0), grey with "_Brightness" 2 at (0, 0),
/// plain blue at (0.2, 0);</item>
/// <item>16,400 squares of 0.1 at (0, -0.3), each over the one before, green but the last, which is yellow (more
/// quads than rlgl's batch holds).</item>
/// </list>
/// </remarks>
internal static class SpriteTestScene
{
    public static void Build(DesktopHost host)
    {
        SortingLayer.Define("Front");
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 1.5f;
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f);

        Sprite square = Sprite.Create(GeneratedTextures.Solid(100, 100, Color.white, "white"));
        Add("red", square, new Vector3(-1.5f, 0.75f), Color.red);
        Add("green", square, new Vector3(0f, 0.75f), Color.green).sortingOrder = 1;
        Add("blue", square, new Vector3(0.5f, 0.75f), Color.blue).sortingOrder = 2;
        var yellow = Add("yellow", square, new Vector3(1f, 0.75f), new Color(1f, 1f, 0f));
        yellow.sortingLayerName = "Front";
        yellow.sortingOrder = -5;

        var halves = Sprite.Create(GeneratedTextures.Halves(100, 50, new Color(1f, 0f, 1f), new Color(0f, 1f, 1f), "magenta-cyan"));
        Add("flipped", halves, new Vector3(-1f, -0.75f), Color.white).flipX = true;

        var tinted = Add("tinted", square, new Vector3(0.5f, -0.75f), Color.green);
        tinted.transform.localScale = new Vector3(0.5f, 0.5f, 1f);

        var turned = new GameObject("turned");
        turned.transform.position = new Vector3(1.5f, -0.75f);
        turned.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        var child = Add("child", Sprite.Create(GeneratedTextures.Halves(100, 50, Color.red, Color.blue, "red-blue")), Vector3.zero, Color.white);
        child.transform.SetParent(turned.transform, worldPositionStays: false);

        Sprite strip = Sprite.Create(GeneratedTextures.Solid(100, 30, Color.white, "strip"));
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var bright = Add("brightened", strip, new Vector3(-1.5f, -1.3f), grey);
        bright.sharedMaterial = new Material("Sprites/Colour", "colour");
        bright.material!.SetFloat("_Brightness", 2f);
        var pale = Add("desaturated", strip, new Vector3(-0.5f, -1.3f), Color.red);
        pale.sharedMaterial = new Material("Sprites/Colour", "colour");
        pale.material!.SetFloat("_Saturation", 0f);
        var turnedHue = Add("hue", strip, new Vector3(0.5f, -1.3f), Color.red);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Hue", 1f / 3f);
        turnedHue.SetPropertyBlock(block);
        Add("plain-grey", strip, new Vector3(1.5f, -1.3f), grey);

        Add("disabled", square, new Vector3(-1.5f, -0.75f), Color.red).enabled = false;
        Add("inactive", square, new Vector3(0f, -0.75f), Color.red).gameObject.SetActive(false);

        // Two texels, black | white, stretched to 0.8 x 0.4: sampled at the nearest texel and blended.
        foreach (var (x, filter) in new[] { (-1f, FilterMode.Point), (1f, FilterMode.Bilinear) })
        {
            Texture2D texels = GeneratedTextures.Halves(2, 1, Color.black, Color.white, "texels-" + filter);
            texels.filterMode = filter;
            Add("filtered-" + filter, Sprite.Create(texels, new PixelRect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), 2.5f), new Vector3(x, 0f), Color.white);
        }

        // Plain, shaded, plain: the shaded one draws by another way between the other two.
        Sprite small = Sprite.Create(GeneratedTextures.Solid(30, 30, Color.white, "small"));
        Add("under", small, new Vector3(-0.2f, 0f), Color.red).sortingOrder = 10;
        var between = Add("between", small, new Vector3(0f, 0f), grey);
        between.sortingOrder = 11;
        between.sharedMaterial = new Material("Sprites/Colour", "colour");
        between.material!.SetFloat("_Brightness", 2f);
        Add("over", small, new Vector3(0.2f, 0f), Color.blue).sortingOrder = 12;

        Sprite tiny = Sprite.Create(GeneratedTextures.Solid(10, 10, Color.white, "tiny"));
        for (int i = 0; i < 16400; i++)
            Add("pile", tiny, new Vector3(0f, -0.3f), i == 16399 ? new Color(1f, 1f, 0f) : Color.green).sortingOrder = 100 + i;
    }

    private static SpriteRenderer Add(string name, Sprite sprite, Vector3 position, Color tint)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        return r;
    }
}
