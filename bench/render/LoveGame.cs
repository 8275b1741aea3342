using System.Globalization;

namespace Moonshell.Bench;

/// <summary>Writes the same bunnymark as a LÖVE game (the Debian package <c>love</c>), the peer it is measured beside.</summary>
/// <remarks>
/// Each sprite is a Lua table of its place and velocity moved in <c>love.update</c> and drawn with
/// <c>love.graphics.draw</c> in <c>love.draw</c>, same image, filter, window size and timing as the other two;
/// it prints its frame rate and quits. Only the program is run, beside ours, as a yardstick.
/// </remarks>
static class LoveGame
{
    /// <summary>The peer's program, when the package is installed (<c>scripts/deps.sh love</c>).</summary>
    public static string? Program => File.Exists("/usr/bin/love") ? "/usr/bin/love" : null;

    /// <summary>Writes the game folder for n sprites with the image at <paramref name="png"/>.</summary>
    public static void Make(string folder, string png, int n, int width, int height, double warmSeconds, double measureSeconds)
    {
        Directory.CreateDirectory(folder);
        File.Copy(png, Path.Combine(folder, "bunny.png"), overwrite: true);
        File.WriteAllText(Path.Combine(folder, "conf.lua"), $$"""
            function love.conf(t)
              t.identity = "moonshell-bench-render"
              t.window.width, t.window.height, t.window.vsync = {{width}}, {{height}}, 0
              t.window.title = "love bunnymark"
            end
            """);
        string main = """
            local N, W, H, WARM, MEASURE = {{N}}, {{W}}, {{H}}, {{WARM}}, {{MEASURE}}
            local bunnies, image, startAt, frames = {}, nil, nil, 0
            io.stdout:setvbuf("no")
            function love.load()
              image = love.graphics.newImage("bunny.png")
              image:setFilter("linear", "linear")
              for i = 1, N do
                bunnies[i] = { x = math.random() * W, y = math.random() * H,
                               vx = (math.random() - 0.5) * 400, vy = (math.random() - 0.5) * 400 }
              end
            end
            function love.update(dt)
              for i = 1, #bunnies do
                local b = bunnies[i]
                local x, y = b.x + b.vx * dt, b.y + b.vy * dt
                if x < 0 or x > W then b.vx = -b.vx end
                if y < 0 or y > H then b.vy = -b.vy end
                b.x, b.y = x, y
              end
              local now = love.timer.getTime()
              if not startAt then startAt = now + WARM end
              if now >= startAt then frames = frames + 1 end
              if now >= startAt + MEASURE then
                print(string.format("bench fps %.2f", frames / (now - startAt)))
                love.event.quit()
              end
            end
            function love.draw()
              for i = 1, #bunnies do
                local b = bunnies[i]
                love.graphics.draw(image, b.x, H - b.y, 0, 1, 1, 16, 16)
              end
            end
            """.Replace("{{N}}", n.ToString(CultureInfo.InvariantCulture)).Replace("{{W}}", width.ToString(CultureInfo.InvariantCulture))
            .Replace("{{H}}", height.ToString(CultureInfo.InvariantCulture))
            .Replace("{{WARM}}", warmSeconds.ToString(CultureInfo.InvariantCulture)).Replace("{{MEASURE}}", measureSeconds.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(folder, "main.lua"), main);
    }
}
