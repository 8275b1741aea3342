// HTTP service benchmark: 1,000 concurrent GETs started from Lua through NetworkManager against a
// local server, frames stepped back to back until every one was reported, next to the baseline in the
// same run: the same 1,000 GETs made with HttpClient directly from C#. Best of several rounds each.
// Prints the figures next to the goal (within 1.3x of the baseline, every request reported once). Not a test.
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;
using Moonshell.Shell.Net;

const int Requests = 1000;
const int Rounds = 5;
const double Goal = 1.3;

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
var app = builder.Build();
var answer = new string('x', 512);
app.Run(c => c.Response.WriteAsync(answer));
await app.StartAsync();
string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/item";

var http = new HttpClient();
double baselineMs = double.MaxValue, luaMs = double.MaxValue;
bool allOnce = true;
// A warm-up round of each first, so neither side pays for connection set-up or compilation in its figure.
for (int round = 0; round <= Rounds; round++)
{
    var b = await Baseline();
    var (l, once) = LuaRound();
    if (round == 0)
        continue;
    baselineMs = Math.Min(baselineMs, b);
    luaMs = Math.Min(luaMs, l);
    allOnce &= once;
}
await app.StopAsync();

double ratio = luaMs / baselineMs;
Console.WriteLine($"{Requests} concurrent GETs, best of {Rounds}");
Console.WriteLine($"  baseline (HttpClient from C#): {baselineMs,8:F1} ms");
Console.WriteLine($"  Lua through NetworkManager:    {luaMs,8:F1} ms   {ratio:F2}x the baseline (goal <= {Goal:F1}x) {(ratio <= Goal ? "ok" : "MISSED")}");
Console.WriteLine($"  every request reported exactly once: {(allOnce ? "yes" : "NO")}");

async Task<double> Baseline()
{
    var watch = Stopwatch.StartNew();
    var bodies = await Task.WhenAll(Enumerable.Range(0, Requests).Select(_ => http.GetStringAsync(url)));
    watch.Stop();
    if (bodies.Any(s => s.Length != answer.Length))
        throw new InvalidOperationException("baseline: a body was wrong");
    return watch.Elapsed.TotalMilliseconds;
}

(double Ms, bool Once) LuaRound()
{
    var host = new HeadlessHost();
    Log.WriteToConsole = false;
    using var env = new LuaEnvironment();
    ShellBindings.Register(env);
    env.Globals.Set("net", NetworkManager.Instance);
    env.Globals.Set("URL", url);
    env.DoString("""
        seen, reported, bad = {}, 0, 0
        net:AddListener(CS.NetworkManager.kOnRequestCompleted, function(r)
          local id = r:get('requestId')
          if seen[id] or r:get('responseCode') ~= 200 or #r:get('responseBody') ~= 512 then bad = bad + 1 end
          seen[id] = true
          reported = reported + 1
        end)
        """);
    var start = env.LoadString($"for i = 1, {Requests} do net:Get(URL, {{}}, i) end");
    var watch = Stopwatch.StartNew();
    start.Call();
    while ((long)env.DoString("return reported")[0]! < Requests && watch.Elapsed < TimeSpan.FromSeconds(60))
        host.Step();
    watch.Stop();
    host.Step(5);
    var r = env.DoString("return reported, bad");
    return (watch.Elapsed.TotalMilliseconds, (long)r[0]! == Requests && (long)r[1]! == 0);
}

