using Moonshell.Desktop.Hosting;
using Moonshell.Engine;
using Moonshell.Engine.Content;

namespace Moonshell.Desktop.Demo;

/// <summary>The scene shown when no game is given: two blocks, a disc that swings between them, and a title.</summary>
/// <remarks>
/// The camera shows 100 pixels per world unit with the world origin at the window's centre, so the
/// blocks' centres sit 200 pixels left and right of the centre and 30 pixels above it.
/// </remarks>
public static class DemoScene
{
    /// <summary>The red block's centre in world units.</summary>
    public static readonly Vector3 RedBlockPosition = new(-2f, 0.3f, 0f);

    /// <summary>The blue block's centre in world units.</summary>
    public static readonly Vector3 BlueBlockPosition = new(2f, 0.3f, 0f);

    /// <summary>The red block's colour.</summary>
    public static readonly Color RedBlockColor = new(0.9f, 0.3f, 0.27f);

    /// <summary>The blue block's colour.</summary>
    public static readonly Color BlueBlockColor = new(0.27f, 0.67f, 0.9f);

    /// <summary>Builds the scene in the host's engine.</summary>
    public static void Build(DesktopHost host)
    {
        int height = host.Engine.Screen.height;
        var cameraObject = new GameObject("Main Camera");
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = height / 200f;
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.16f);
        cameraObject.AddComponent<KeepPixelScale>();

        AddSprite("Red Block", Sprite.Create(GeneratedTextures.Solid(100, 100, Color.white, "block")), RedBlockPosition, RedBlockColor, 0);
        var blue = AddSprite("Blue Block", Sprite.Create(GeneratedTextures.Solid(100, 100, BlueBlockColor, "blue")), BlueBlockPosition, Color.white, 0);
        blue.transform.localEulerAngles = new Vector3(0f, 0f, 15f);

        var disc = AddSprite("Swinging Disc", Sprite.Create(GeneratedTextures.Disc(64, new Color(0.98f, 0.82f, 0.31f), "disc")),
            new Vector3(0f, -1.2f, 0f), Color.white, 1);
        disc.gameObject.AddComponent<Swing>();

        var title = new GameObject("Title");
        title.transform.position = new Vector3(0f, height / 200f - 0.45f, 0f);
        var label = title.AddComponent<TextLabel>();
        label.text = "Moonshell — 月壳";
        label.fontSize = 0.3f;
        label.color = new Color(0.92f, 0.92f, 0.92f);
        title.AddComponent<PinToEdge>().offset = -0.45f;

        var hint = new GameObject("Hint");
        hint.transform.position = new Vector3(0f, -height / 200f + 0.35f, 0f);
        var hintLabel = hint.AddComponent<TextLabel>();
        hintLabel.text = "No game given: close the window to quit";
        hintLabel.fontSize = 0.18f;
        hintLabel.color = new Color(0.6f, 0.63f, 0.7f);
        var pin = hint.AddComponent<PinToEdge>();
        pin.bottom = true;
        pin.offset = 0.35f;
    }

    private static SpriteRenderer AddSprite(string name, Sprite sprite, Vector3 position, Color tint, int order)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.color = tint;
        renderer.sortingOrder = order;
        return renderer;
    }

    /// <summary>Swings its object left and right along a sine over game time.</summary>
    private sealed class Swing : Behaviour
    {
        protected override void Update()
        {
            Vector3 p = transform.position;
            transform.position = new Vector3(MathF.Sin(Time.time * 1.5f) * 2f, p.y, p.z);
        }
    }

    /// <summary>Keeps its object a fixed distance (world units) inside the top or bottom edge when the window is resized.</summary>
    private sealed class PinToEdge : Behaviour
    {
        public bool bottom;
        public float offset;

        protected override void LateUpdate()
        {
            float edge = Screen.height / 200f;
            Vector3 p = transform.position;
            transform.position = new Vector3(p.x, bottom ? -edge + offset : edge + offset, p.z);
        }
    }

    /// <summary>Keeps 100 pixels per world unit when the window is resized.</summary>
    private sealed class KeepPixelScale : Behaviour
    {
        protected override void LateUpdate()
        {
            var camera = GetComponent<Camera>();
            if (camera is not null)
                camera.orthographicSize = Screen.height / 200f;
        }
    }
}
