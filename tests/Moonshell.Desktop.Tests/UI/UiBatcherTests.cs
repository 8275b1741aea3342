using Moonshell.Desktop.Rendering;
using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Engine.UI;

namespace Moonshell.Desktop.Tests.UserInterface;

/// <summary>The UI drawing order groups textures but never changes which of two overlapping items covers the other.</summary>
[Collection(WindowCollection.Name)]
public class UiBatcherTests
{
    [Theory]
    // name:kind@x — kind s = sprite, c = plain colour; every item is 10 units wide and high at x.
    [InlineData("bg:c@0 a:s@0 b:c@20 c:s@40 d:c@60", "bg b d a c")] // cells apart from each other join the runs of their texture
    [InlineData("x:c@0 y:s@5 z:c@10", "x y z")]                     // z covers y, which covers x: nothing moves
    [InlineData("x:c@0 y:s@5 z:c@30 w:s@40", "x z y w")]            // z is clear of y: it joins x's run; w joins y's
    public void ItemsOfOneTextureDrawTogetherUnlessAnOverlapForbidsIt(string layout, string expected)
    {
        var host = new HeadlessHost();
        host.Engine.Screen.SetSize(400, 300);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(400, 300);
        var sprite = Sprite.Create(new Texture2D(2, 2, new byte[16], "t"));
        var names = new List<string>();
        foreach (string entry in layout.Split(' '))
        {
            string name = entry[..entry.IndexOf(':')];
            bool isSprite = entry[entry.IndexOf(':') + 1] == 's';
            float x = float.Parse(entry[(entry.IndexOf('@') + 1)..]);
            var go = new GameObject(name);
            go.transform.SetParent(canvasGo.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.anchoredPosition = new Vector2(x, 0);
            rt.sizeDelta = name == "bg" ? new Vector2(100, 10) : new Vector2(10, 10);
            var image = go.AddComponent<Image>();
            if (isSprite)
                image.sprite = sprite;
            names.Add(name);
        }
        host.Step();

        var batcher = new UiBatcher();
        ReadOnlySpan<UiDrawItem> items = host.Engine.UI.Items;
        batcher.Build(items);
        var order = new List<string>();
        for (int i = 0; i < batcher.Order.Length; i++)
            order.Add(items[batcher.Order[i]].graphic!.name);
        Assert.Equal(expected, string.Join(" ", order));
    }

    // Many items of three textures scattered over the screen, sizes from a few units to most of it:
    // of any two that overlap, the one listed first is drawn first, and runs stay few.
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 1000)]
    public void ScatteredItemsKeepEveryOverlapInOrder(int seed, int count)
    {
        var host = new HeadlessHost();
        host.Engine.Screen.SetSize(400, 300);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().referenceResolution = new Vector2(400, 300);
        var sprites = new[] { Sprite.Create(new Texture2D(2, 2, new byte[16], "t1")), Sprite.Create(new Texture2D(2, 2, new byte[16], "t2")), null };
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float w = random.Next(10) == 0 ? random.Next(100, 400) : random.Next(2, 30);
            float h = random.Next(10) == 0 ? random.Next(100, 300) : random.Next(2, 30);
            var image = Element("i" + i, canvasGo, random.Next(-20, 400), random.Next(-20, 300), w, h).AddComponent<Image>();
            image.sprite = sprites[random.Next(3)];
        }
        host.Step();

        var batcher = new UiBatcher();
        ReadOnlySpan<UiDrawItem> items = host.Engine.UI.Items;
        batcher.Build(items);
        Assert.Equal(items.Length, batcher.Order.Length);
        var drawnAt = new int[items.Length];
        for (int k = 0; k < batcher.Order.Length; k++)
            drawnAt[batcher.Order[k]] = k;
        int broken = 0;
        for (int i = 0; i < items.Length; i++)
        {
            for (int j = i + 1; j < items.Length; j++)
            {
                Rect a = items[i].rect, b = items[j].rect;
                bool overlap = a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
                if (overlap && drawnAt[i] > drawnAt[j])
                    broken++;
            }
        }
        Assert.Equal(0, broken);
        int switches = 0;
        for (int k = 1; k < batcher.Order.Length; k++)
            if (!ReferenceEquals((items[batcher.Order[k]].graphic as Image)!.sprite, (items[batcher.Order[k - 1]].graphic as Image)!.sprite))
                switches++;
        Assert.True(switches < count / 2, $"{switches} texture changes for {count} items");
    }

    [Fact]
    public void ItemsAScrollAreaClipsOutOfViewAreLeftOut()
    {
        var host = new HeadlessHost();
        host.Engine.Screen.SetSize(400, 300);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().referenceResolution = new Vector2(400, 300);
        var view = Element("view", canvasGo, 100, 100, 100, 100);
        var content = Element("content", view, 0, 0, 100, 100);
        view.AddComponent<ScrollArea>().content = content.GetComponent<RectTransform>();
        // Inside, across the edge, just past it by less than a pixel, and wholly outside.
        foreach ((string name, float y) in new[] { ("inside", 10f), ("across", 95f), ("touching", 100.5f), ("outside", 150f) })
            Element(name, content, 10, y, 10, 10).AddComponent<Image>();
        // A text's box counts the lines that run past its rectangle: this one's second line reaches into view.
        var text = Element("overflowing text", content, 50, 103, 40, 10).AddComponent<global::Moonshell.Engine.UI.Text>();
        text.text = "one\ntwo";
        text.fontSize = 8;
        Element("text outside", content, 50, 140, 40, 10).AddComponent<global::Moonshell.Engine.UI.Text>().text = "gone";
        host.Step();

        var batcher = new UiBatcher();
        ReadOnlySpan<UiDrawItem> items = host.Engine.UI.Items;
        batcher.Build(items);
        var drawn = new List<string>();
        foreach (int i in batcher.Order)
            drawn.Add(items[i].graphic!.name);
        Assert.Equal(["inside", "across", "touching", "overflowing text"], drawn);
    }

    private static GameObject Element(string name, GameObject parent, float x, float y, float w, float h) =>
        TestUi.Element(name, parent.transform, x, y, w, h).gameObject;
}
