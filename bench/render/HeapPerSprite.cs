using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Shell.Lua;

namespace Moonshell.Bench;

/// <summary>The managed heap and the Lua heap each sprite of the bunnymark keeps, measured headless in this process.</summary>
/// <remarks>
/// The game's own code runs on a headless engine: a first sprite object, n - 1 copies of it made with
/// <c>Object.Instantiate</c>, each transform kept in a Lua table with its velocity, then frames that move them
/// all. The heaps are read once both collectors have run, before the sprites were made and after the frames.
/// </remarks>
static class HeapPerSprite
{
    /// <summary>Returns the managed bytes and the Lua bytes a sprite keeps, with n sprites.</summary>
    public static (double Managed, double Lua) Measure(int n)
    {
        var host = new HeadlessHost(1.0 / 60.0);
        Log.WriteToConsole = false;
        var sprite = Sprite.Create(new Texture2D(32, 32, new byte[32 * 32 * 4], "bunny"));
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        using var env = new LuaEnvironment();
        ShellBindings.Register(env);
        env.Globals.Set("bunnySprite", sprite);
        host.Step(2);
        double luaBefore = LuaKilobytes(env);
        long before = Settle(host, env);
        env.DoString($$"""
            bunnies = {}
            local first = CS.Moonshell.GameObject('bunny')
            first:AddComponent(typeof(CS.Moonshell.SpriteRenderer)).sprite = bunnySprite
            for i = 1, {{n}} do
              local go = i == 1 and first or CS.Moonshell.Object.Instantiate(first)
              bunnies[i] = { t = go.transform, x = math.random() * 12.8, y = math.random() * 7.2, vx = 1, vy = 1 }
            end
            function move(dt)
              for i = 1, #bunnies do
                local b = bunnies[i]
                b.x, b.y = b.x + b.vx * dt, b.y + b.vy * dt
                b.t.localPosition = { x = b.x, y = b.y, z = 0 }
              end
            end
            """);
        for (int i = 0; i < 3; i++)
        {
            env.DoString("move(1 / 60)");
            host.Step();
        }
        long after = Settle(host, env);
        double lua = (LuaKilobytes(env) - luaBefore) * 1024 / n;
        GC.KeepAlive(host);
        return ((double)(after - before) / n, lua);
    }

    private static double LuaKilobytes(LuaEnvironment env) => Convert.ToDouble(env.DoString("collectgarbage(); return collectgarbage('count')")[0]);

    // Both collectors run and the handles Lua let go of are released, then the managed heap is read.
    private static long Settle(HeadlessHost host, LuaEnvironment env)
    {
        env.DoString("collectgarbage()");
        host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
