// 2D physics benchmark: 1,000 and 5,000 dynamic boxes dropped in a grid on a static ground, settling,
// stepped through the shell (a headless engine, one physics step a frame, 100 of the boxes with a Lua
// behaviour that reads its body every frame and counts its landings), next to the physics library
// stepping the same world alone, built directly, in the same run. Rounds alternate the two; each prints
// the median time per step over the settling steps and the managed bytes allocated per step on the
// calling thread (GC.GetAllocatedBytesForCurrentThread): the shell's step in all, the part the library
// allocated inside it (engine.PhysicsLibraryBytes), and the shell's own, the difference; then the medians
// of the rounds. Not a test.
using System.Diagnostics;
using Moonshell.Engine;
using Moonshell.Engine.Physics2D;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Shell.LuaBridge;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

const float Step = 0.02f;
const int Steps = 300;       // 6 s of game time: the boxes fall, land and most fall asleep
const int Scripted = 100;
const float Size = 0.5f, Spacing = 0.6f;
int rounds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROUNDS"), out int r) ? r : 5;
int[] counts = (Environment.GetEnvironmentVariable("BENCH_COUNTS") ?? "1000,5000").Split(',').Select(int.Parse).ToArray();

Console.WriteLine($"2D bodies settling on a ground, {Steps} steps of {Step} s, {rounds} rounds (medians of per-step times):");
foreach (int n in counts)
{
    var shell = new List<(double Ms, double Bytes, double Own)>();
    var alone = new List<(double Ms, double Bytes)>();
    for (int round = 0; round < rounds; round++)
    {
        shell.Add(ThroughTheShell(n));
        alone.Add(LibraryAlone(n));
    }
    double shellMs = Median(shell.Select(s => s.Ms)), aloneMs = Median(alone.Select(s => s.Ms));
    double shellBytes = Median(shell.Select(s => s.Bytes)), aloneBytes = Median(alone.Select(s => s.Bytes)), own = Median(shell.Select(s => s.Own));
    Console.WriteLine($"  {n,5} bodies: shell {shellMs,7:F3} ms per step ({string.Join(", ", shell.Select(s => s.Ms.ToString("F3")))})");
    Console.WriteLine($"               library alone {aloneMs,7:F3} ms per step ({string.Join(", ", alone.Select(s => s.Ms.ToString("F3")))})");
    Console.WriteLine($"               ratio {shellMs / aloneMs,5:F2} x (goal: at most 1.3 x)");
    Console.WriteLine($"               allocated per step: shell {shellBytes:F1} B, of it the shell's own {own:F1} B (goal: 0; the rest is the library's, which allocates {aloneBytes:F1} B alone)");
}

// Where box i of n starts: columns of 50, spaced so that none touches another before it lands.
static (float X, float Y) Place(int i) => ((i % 50 - 25) * Spacing * 1.5f, 1f + i / 50 * Spacing * 1.5f);

static (double Ms, double Bytes, double Own) ThroughTheShell(int n)
{
    var host = new HeadlessHost(Step);
    Log.WriteToConsole = false;
    var env = XLuaManager.Instance!.GetLuaEnv()!;
    env.DoString("""
        landings = 0
        function make()
          local t = {}
          function t.Start(self) self.body = self.gameObject:GetComponent(typeof(CS.Moonshell.Rigidbody2D)) end
          function t.Update(self)
            local x, y = self.transform:GetPosition()
            if y < -100 then self.body:WakeUp() end
          end
          function t.OnCollisionEnter2D(self, c) landings = landings + 1 end
          return t
        end
        """);
    var make = env.Globals.Get<LuaFunction>("make");
    var ground = new GameObject("ground");
    ground.transform.position = new Vector3(0f, -0.5f, 0f);
    ground.AddComponent<BoxCollider2D>().size = new Vector2(200f, 1f);
    for (int i = 0; i < n; i++)
    {
        var (x, y) = Place(i);
        var go = new GameObject("box" + i);
        go.transform.position = new Vector3(x, y, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(Size, Size);
        go.AddComponent<Rigidbody2D>();
        if (i % (n / Scripted) == 0)
            go.AddComponent<LuaBehaviour>().Initialize(make.Invoke<LuaTable>());
    }
    host.Engine.Step(); // Start, the bodies' fixtures
    long library = host.Engine.PhysicsLibraryBytes;
    var (ms, bytes) = Measure(host.Engine.Step);
    double own = bytes - (double)(host.Engine.PhysicsLibraryBytes - library) / Steps;
    GameEngine.ResetProcessState();
    return (ms, bytes, own);
}

static (double Ms, double Bytes) LibraryAlone(int n)
{
    var world = new World(new AVec(0f, -9.81f));
    var ground = world.CreateBody(new AVec(0f, -0.5f), 0f, BodyType.Static);
    ground.CreateRectangle(200f, 1f, 1f, AVec.Zero).Friction = 0.4f;
    for (int i = 0; i < n; i++)
    {
        var (x, y) = Place(i);
        var b = world.CreateBody(new AVec(x, y), 0f, BodyType.Dynamic);
        b.CreateRectangle(Size, Size, 1f / (Size * Size), AVec.Zero).Friction = 0.4f;
        b.AngularDamping = 0.05f;
    }
    world.Step(Step);
    return Measure(() => world.Step(Step));
}

static (double Ms, double Bytes) Measure(Action step)
{
    var times = new double[Steps];
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Steps; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    return (Median(times), (double)bytes / Steps);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
