namespace Moonshell.Desktop.Tests.Window;

/// <summary>The sample's star worked with the real mouse: its Lua behaviour hears clicks on its collider, its notifier a drag gesture, and its trigger the moon.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleStarWindowTests
{
    [WindowFact]
    public void The_star_counts_clicks_follows_a_drag_and_notices_the_moon_it_is_dropped_on()
    {
        using var game = new SampleWindowRun("sample-star");
        var x = game.X;
        game.Expect("hello: the star listens (star)");
        Thread.Sleep(300);

        // 64 pixels a unit about the window's centre (480, 320 from the top left): the star at (-2.6, 1.9) is at (314, 198).
        x.MovePointer(game.Window, 314, 198);
        Thread.Sleep(100);
        x.Button(1, press: true);
        game.Expect("hello: star clicked 1 times");
        Thread.Sleep(50);
        x.Button(1, press: false);

        // Pressed again and dragged onto the moon's centre (0, -0.3): the star follows and touches the moon there.
        Thread.Sleep(100);
        x.Button(1, press: true);
        game.Expect("hello: star clicked 2 times");
        for (int i = 1; i <= 12; i++)
        {
            x.MovePointer(game.Window, 314 + (480 - 314) * i / 12, 198 + (339 - 198) * i / 12);
            Thread.Sleep(30);
        }
        // The star reaches the moon while it is dragged, before it is dropped.
        game.Expect("hello: the star touched the Moon");
        Thread.Sleep(100);
        x.Button(1, press: false);
        game.Expect("hello: star dropped at pixel (480, 301)");
        game.Close();
    }
}
