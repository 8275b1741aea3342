namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample's moon dragged with the real mouse in a window: the primary button is the one finger the drag asks for.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleDragWindowTests
{
    [WindowFact]
    public void The_mouse_grabs_drags_and_throws_the_moon()
    {
        using var run = new SampleWindowRun("sample-drag");
        var (x, window) = (run.X, run.Window);
        run.Expect("hello: moon sprite");
        Thread.Sleep(300);

        // The camera shows 10 units over 640 pixels: the moon's centre, 0.3 units below the middle, is at (480, 339) from the top left.
        x.MovePointer(window, 480, 339);
        Thread.Sleep(100);
        x.Button(1, press: true);
        run.Expect("hello: moon grabbed at (0.00, -0.30)");
        for (int px = 490; px <= 600; px += 10)
        {
            x.MovePointer(window, px, 339);
            Thread.Sleep(20);
        }
        x.Button(1, press: false);
        string released = run.Expect("hello: moon released");
        Assert.DoesNotContain("where it was pressed", released);

        run.Close();
    }
}
