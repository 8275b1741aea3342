using Moonshell.Desktop.Tests.Native;

namespace Moonshell.Desktop.Tests.UserInterface;

/// <summary>The sample game's UI worked as a player would: real pointer clicks and typed characters in a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleUiWindowTests
{
    private const ulong XK_Return = 0xff0d;

    [WindowFact]
    public void TheSampleCountsClicksAnswersItsIconsAndTakesATypedNameInAnyScript()
    {
        using var run = new Window.SampleWindowRun("sample-ui");
        var (x, window) = (run.X, run.Window);
        run.Expect("hello: 12 icons in the grid");

        // The panel hangs 20 units from the top left; the canvas is 1280 units wide, so at 960x640 a unit is 0.75 px.
        Click(x, window, 150, 86);
        run.Expect("hello: button clicked 1 times");
        Click(x, window, 150, 86);
        run.Expect("hello: button clicked 2 times");
        Click(x, window, 120, 148);
        run.Expect("hello: icon 2 clicked");

        // The wheel scrolls the grid to its end (70 units): the third row comes into view where the second was.
        x.MovePointer(window, 150, 150);
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(50);
            x.Button(5, press: true);
            x.Button(5, press: false);
        }
        Thread.Sleep(200);
        Click(x, window, 66, 204);
        run.Expect("hello: icon 9 clicked");

        Click(x, window, 150, 264);
        foreach (int c in "Zoë 你好".EnumerateRunes().Select(r => r.Value))
            x.TypeCharacter(c);
        x.Key(XK_Return, press: true);
        x.Key(XK_Return, press: false);
        run.Expect("hello: name entered: Zoë 你好");

        run.Close();
    }

    private static void Click(X11 x, IntPtr window, int px, int py)
    {
        x.MovePointer(window, px, py);
        Thread.Sleep(100);
        x.Button(1, press: true);
        Thread.Sleep(100);
        x.Button(1, press: false);
    }
}
