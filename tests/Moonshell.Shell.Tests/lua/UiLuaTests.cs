/*
 * Builds a canvas with a button and a text field from a Lua script, then works them with mouse and
 * keyboard input given to the headless host. The host is made before the environment, and the
 * constructor registers the shell's classes before a script runs. Each round of input is followed
 * by a Step before its result is read. The script's globals clicks, submitted and field carry the
 * results over to later chunks.
 */
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.lua;

/// <summary>The UI classes as a script builds and works them through <c>CS.Moonshell.UI</c>, over the real Lua environment.</summary>
[Collection("Shell")]
public sealed class UiLuaTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Make();
    private readonly LuaEnvironment _env = new();

    public UiLuaTests() => ShellBindings.Register(_env);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Gives the first result of the chunk. A chunk without results and one that returns nil both
    /// give null.
    /// </summary>
    private object? Lua(string code) => _env.DoString(code) is { Length: > 0 } results ? results[0] : null;

    [Fact]
    public void A_script_builds_a_canvas_hears_clicks_and_typing_and_asks_what_is_under_a_point()
    {
        _host.Engine.Screen.SetSize(800, 600);
        Lua("""
            local UI = CS.Moonshell.UI
            local GameObject = CS.Moonshell.GameObject
            local root = GameObject('Canvas')
            root:AddComponent(typeof(UI.RectTransform))
            local canvas = root:AddComponent(typeof(UI.Canvas))
            canvas.referenceResolution = { x = 400, y = 300 }
            local go = GameObject('Ok')
            go.transform:SetParent(root.transform, false)
            local rt = go:AddComponent(typeof(UI.RectTransform))
            rt.anchoredPosition = { x = -100, y = 0 }
            rt.sizeDelta = { x = 80, y = 40 }
            go:AddComponent(typeof(UI.Image)).color = { r = 0, g = 1, b = 0 }
            local button = go:AddComponent(typeof(UI.Button))
            clicks = 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)

            local f = GameObject('Field')
            f.transform:SetParent(root.transform, false)
            f:AddComponent(typeof(UI.RectTransform)).anchoredPosition = { x = 100, y = 0 }
            f:AddComponent(typeof(UI.Image))
            field = f:AddComponent(typeof(UI.TextField))
            field.onSubmit:AddListener(function(text) submitted = text end)
            """);
        // The canvas doubles 400x300 to 800x600: the button's middle is (200, 300) in pixels.
        _host.Input.MoveMouse(200, 300).PressMouse().ReleaseMouse();
        _host.Step();
        // The point (5, 5) lies on the canvas but outside both controls, so the nil shows that the
        // bare canvas does not count as a hit.
        Assert.Equal("1 Ok nil", Lua("""
            local hit = CS.Moonshell.UI.UI.Raycast({ x = 200, y = 300 })
            local none = CS.Moonshell.UI.UI.Raycast({ x = 5, y = 5 })
            return string.format('%d %s %s', clicks, hit.name, tostring(none))
            """));
        // The field's middle is 100 units right of the canvas middle: (200 + 100) * 2 = 600
        // pixels. The click gets a step of its own so that the field has focus before the typing
        // arrives.
        _host.Input.MoveMouse(600, 300).PressMouse().ReleaseMouse();
        _host.Step();
        _host.Input.Type("你好").PressKey(KeyCode.Return);
        _host.Step();
        // Return both submits the text and ends the focus, hence the false.
        Assert.Equal("你好 false", Lua("return submitted .. ' ' .. tostring(field.isFocused)"));
    }
}
