// Lua bridge benchmark: the per-frame dispatch of 5,000 Lua behaviours whose "Update" increments a
// field, next to one Lua loop calling the same 5,000 functions; and 1,000 notifier events a frame
// delivered to a Lua listener with their record, next to a Lua call with a table of the same value
// built in Lua; and listeners added and removed by the hundred thousand. Baselines are measured in the
// same run. Prints figures; not a test.
using Moonshell.Bench;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Shell.LuaBridge;

int Behaviours = int.TryParse(Environment.GetEnvironmentVariable("BENCH_BEHAVIOURS"), out int nb) ? nb : 5_000;
const int Events = 1_000;
const int WarmFrames = 200;
const int Frames = 1_000;

var host = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
var env = XLuaManager.Instance!.GetLuaEnv()!;
env.DoString("""
    objs = {}
    function make()
      local t = { n = 0 }
      function t.Update(self) self.n = self.n + 1 end
      objs[#objs + 1] = t
      return t
    end
    function baseline()
      for i = 1, #objs do local t = objs[i]; t.Update(t) end
    end
    sum = 0
    function listener(r) sum = sum + r:get('value') end
    local function plain(r) sum = sum + r.value end
    function eventBaseline(n)
      for i = 1, n do plain({ value = 0.5 }) end
    end
    """);
var make = env.Globals.Get<LuaFunction>("make");
for (int i = 0; i < Behaviours; i++)
{
    var b = new GameObject("B" + i).AddComponent<LuaBehaviour>();
    b.Initialize(make.Invoke<LuaTable>());
}
for (int i = 0; i < WarmFrames; i++)
    host.Engine.Step();
var (dispatchNs, dispatchBytes) = Measure(() => host.Engine.Step());

// The same frame without the behaviours' Lua: what the engine's frame costs around them.
var emptyHost = new HeadlessHost(1.0 / 60.0);
for (int i = 0; i < WarmFrames; i++)
    emptyHost.Engine.Step();
var (emptyNs, emptyBytes) = Measure(() => emptyHost.Engine.Step());

var baseline = env.Globals.Get<LuaFunction>("baseline");
for (int i = 0; i < WarmFrames; i++)
    baseline.Call();
var (baselineNs, baselineBytes) = Measure(baseline.Call);

// Notifier events: fresh environment and engine so the behaviours above do not weigh on it.
var host2 = new HeadlessHost(1.0 / 60.0);
Log.WriteToConsole = false;
var env2 = XLuaManager.Instance!.GetLuaEnv()!;
env2.DoString("""
    sum = 0
    function listener(r) sum = sum + r:get('value') end
    local function plain(r) sum = sum + r.value end
    function eventBaseline(n)
      for i = 1, n do plain({ value = 0.5 }) end
    end
    """);
var notifier = new GameObject("Notifier").AddComponent<LuaNotifier>();
notifier.AddListener(LuaNotifier.ON_CHANGE, env2.Globals.Get<LuaFunction>("listener"));
void EventFrame()
{
    for (int i = 0; i < Events; i++)
        notifier.On_Change(0.5f);
}
for (int i = 0; i < WarmFrames; i++)
    EventFrame();
var (eventNs, eventBytes) = Measure(EventFrame);
var eventBaseline = env2.Globals.Get<LuaFunction>("eventBaseline");
for (int i = 0; i < WarmFrames; i++)
    eventBaseline.Call(Events);
var (eventBaselineNs, _) = Measure(() => eventBaseline.Call(Events));

Console.WriteLine($"Lua behaviours, {Behaviours} with an Update that increments a field, {Frames} frames:");
Console.WriteLine($"  dispatch: {(dispatchNs - emptyNs) / 1000,8:F1} us per frame ({dispatchNs / 1000:F1} us for the whole frame, {emptyNs / 1000:F1} us for an empty one), {dispatchBytes - emptyBytes,8:F1} bytes allocated per frame ({emptyBytes:F1} by an empty frame)");
Console.WriteLine($"  baseline: {baselineNs / 1000,8:F1} us per frame (one Lua loop calling the same functions), {baselineBytes,8:F1} bytes allocated per frame");
Console.WriteLine($"  ratio:    {(dispatchNs - emptyNs) / baselineNs,8:F2} x the baseline (goal: at most 1.5 x, 0 bytes per frame once warm)");
Console.WriteLine($"notifier events, {Events} a frame to one Lua listener reading the record's value:");
Console.WriteLine($"  events:   {eventNs / Events,8:F0} ns per event with its record, {eventBytes / Events,8:F0} bytes allocated per event");
Console.WriteLine($"  baseline: {eventBaselineNs / Events,8:F0} ns per call of a Lua function with a table built in Lua");

// Listeners: adding and then removing n distinct functions under one key from Lua, next to the same
// number of calls of RemoveListener under a key that has none (the binding's cost of a call alone).
env2.DoString("""
    fs = {}
    for i = 1, 100000 do fs[i] = function() end end
    function addAll(nt, n) for i = 1, n do nt:AddListener('many', fs[i]) end end
    function removeAll(nt, n) for i = 1, n do nt:RemoveListener('many', fs[i]) end end
    function callAll(nt, n) for i = 1, n do nt:RemoveListener('none', fs[i]) end end
    """);
var addAll = env2.Globals.Get<LuaFunction>("addAll");
var removeAll = env2.Globals.Get<LuaFunction>("removeAll");
var callAll = env2.Globals.Get<LuaFunction>("callAll");
var many = new GameObject("Many").AddComponent<LuaNotifier>();
Console.WriteLine("listeners added and removed from Lua under one key (median of 5 rounds):");
foreach (int n in new[] { 1_000, 10_000, 100_000 })
{
    var adds = new List<double>();
    var removes = new List<double>();
    var calls = new List<double>();
    for (int round = 0; round < 5; round++)
    {
        adds.Add(Time(() => addAll.Call(many, n)));
        removes.Add(Time(() => removeAll.Call(many, n)));
        calls.Add(Time(() => callAll.Call(many, n)));
    }
    double add = Median(adds), remove = Median(removes), call = Median(calls);
    var handles = new LuaFunction[n];
    for (int i = 0; i < n; i++)
        handles[i] = env2.DoString($"return fs[{i + 1}]")[0] as LuaFunction ?? throw new InvalidOperationException();
    var hostAdds = new List<double>();
    for (int round = 0; round < 5; round++)
    {
        var emitter = new LuaEventEmitter<LuaEventListener>();
        hostAdds.Add(Time(() =>
        {
            foreach (var f in handles)
                emitter.AddListener("many", f);
        }));
    }
    double hostAdd = Median(hostAdds);
    Console.WriteLine($"  {n,7}: add {add,8:F2} ms ({add * 1e6 / n,6:F0} ns each), remove {remove,8:F2} ms ({remove * 1e6 / n,6:F0} ns each); baseline {call,8:F2} ms ({call * 1e6 / n,6:F0} ns a call); the emitter alone, from C#: add {hostAdd,8:F2} ms");
}

static double Time(Action action)
{
    var watch = System.Diagnostics.Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalMilliseconds;
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static (double NsPerFrame, double BytesPerFrame) Measure(Action frame) => FrameMeasure.Measure(Frames, frame);
