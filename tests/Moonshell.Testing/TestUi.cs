using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell.Tests;

/// <summary>Builds small UIs in code for the tests and the window self-test scenes.</summary>
public static class TestUi
{
    /// <summary>Makes a canvas scaled for a layout of <paramref name="refW"/> x <paramref name="refH"/>.</summary>
    public static Canvas Canvas(float refW = 400, float refH = 300, float match = 0.5f)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(refW, refH);
        c.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>Adds an element at (x, y) from its parent's bottom left, of size (w, h), pivot bottom left.</summary>
    public static RectTransform Element(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Adds an element (as <see cref="Element"/>) with an image.</summary>
    public static Image Image(string name, Component parent, float x, float y, float w, float h) =>
        Element(name, parent, x, y, w, h).gameObject.AddComponent<Image>();

    /// <summary>Adds an element with an image and a button, whose clicks add its name to <paramref name="clicks"/> when given.</summary>
    public static Button Button(string name, Component parent, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var image = Image(name, parent, x, y, w, h);
        var b = image.gameObject.AddComponent<Button>();
        if (clicks is not null)
            b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }
}
