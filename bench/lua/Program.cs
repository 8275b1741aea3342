// Measures the Lua binding against the same operations done from C, and the "rapidjson" module
// against lua-cjson, in one process and one Lua 5.3. Prints the figures next to the goals.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;

namespace Moonshell.Bench;

/// <summary>The C baselines (native/bench), a library of their own that only this benchmark loads.</summary>
internal static class CBaselines
{
    /// <summary>
    /// Must match the file name of the native library; the runtime loads it on the first call to
    /// one of the two imports.
    /// </summary>
    private const string Lib = "moonshell_native_bench";

    /// <summary>
    /// Returns 0 on success; both callers throw on anything else. It has to run on a state before
    /// the scripts that use the cbench_ globals, so Main and Vectors each call it on their own
    /// state.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_bench_open(IntPtr L);

    /// <summary>
    /// Takes the registry reference of a Lua function and makes the n calls inside C, so the cost
    /// of the one managed-to-native transition is spread over n. Nonzero means failure.
    /// </summary>
    [DllImport(Lib, ExactSpelling = true)]
    public static extern int moonshell_bench_call2(IntPtr L, int reference, int n, double a, double b);
}

/// <summary>
/// The scripts reach this class as CS.Bench.Target and its members by name, so renaming a member
/// also means changing the Lua text in Main.
/// </summary>
public sealed class BenchTarget
{
    /// <summary>
    /// Starts at 42, the number also passed to cbench_new_object. Set3 overwrites it, but only in
    /// row (e), after the property reads of row (c).
    /// </summary>
    public int Value { get; set; } = 42;

    /// <summary>
    /// loop_call feeds the result back in as the next argument, so n calls starting from 0 end at
    /// n, far below the int limit for the 5,000,000 used here.
    /// </summary>
    public static int Inc(int x) => x + 1;

    /// <summary>
    /// The empty body leaves only the method lookup and the call itself to be timed.
    /// </summary>
    public void Nop()
    {
    }

    public void Set3(float x, float y, float z) => Value = (int)(x + y + z);
}

public static class Program
{
    /// <summary>
    /// Used by Best for the binding and vector rows; the JSON part has its own count. The printed
    /// headings say "best of 5" as plain text, so change them along with this.
    /// </summary>
    private const int Rounds = 5;

    public static int Main()
    {
        using var env = new LuaEnvironment();
        // Has to come before the script below, which constructs CS.Bench.Target().
        env.RegisterClass<BenchTarget>("Bench.Target");
        // Json later calls require('rapidjson') on this same state, which depends on this
        // registration.
        env.RegisterBuiltinModule("rapidjson", LuaEnvironment.RapidJsonOpener);
        if (CBaselines.moonshell_bench_open(env.CurrentState) != 0)
            throw new InvalidOperationException("could not open the C baselines");
        // The loops are written in Lua so that one call from C# covers n operations and the cost
        // of entering Lua nearly vanishes from the per-operation figure. They are globals because
        // Binding fetches them by name.
        env.DoString("""
            function nothing(a, b) end
            function loop_call(f, n) local x = 0 for i = 1, n do x = f(x) end return x end
            function loop_get(o, n) local v for i = 1, n do v = o.Value end return v end
            function loop_nop(o, n) for i = 1, n do o:Nop() end end
            function loop_set3(o, n) for i = 1, n do o:Set3(i, 2, 3) end end
            host_object = CS.Bench.Target()
            c_object = cbench_new_object(42)
            """);

        Console.WriteLine("Lua binding, ns per call (best of 5)        host       C   ratio   goal   managed alloc");
        Binding(env);
        Console.WriteLine();
        Vectors();
        Console.WriteLine();
        Json(env);
        return 0;
    }

    private static void Binding(LuaEnvironment env)
    {
        LuaFunction nothing = env.Globals.Get<LuaFunction>("nothing");
        const int n = 5_000_000;

        // (a) C# calls a Lua function handle with two floats.
        for (int i = 0; i < 200_000; i++)
            nothing.Call(1.5f, 2.5f);
        // Overwritten in each round, so the allocation shown comes from the last round, while the
        // time shown comes from the fastest.
        long allocA = 0;
        double hostA = Best(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
                nothing.Call(1.5f, 2.5f);
            allocA = GC.GetAllocatedBytesForCurrentThread() - before;
        }) / n;
        double cA = Best(() =>
        {
            // Passes the same function and the same two values as the C# loop; both 1.5 and 2.5
            // are exact as float and as double.
            if (CBaselines.moonshell_bench_call2(env.CurrentState, nothing.Reference, n, 1.5, 2.5) != 0)
                throw new InvalidOperationException("baseline call failed");
        }) / n;
        Row("(a) C# calls a Lua function (2 floats)", hostA, cA, 3, allocA / (double)n);

        // (b) Lua calls a bound static C# method int -> int.
        LuaFunction loopCall = env.Globals.Get<LuaFunction>("loop_call");
        LuaTable target = env.DoString("return CS.Bench.Target")[0] as LuaTable ?? throw new InvalidOperationException();
        LuaFunction inc = target.Get<LuaFunction>("Inc");
        LuaFunction cInc = env.Globals.Get<LuaFunction>("cbench_inc");
        // Untimed warm-up, so that one-time work such as JIT compilation stays out of the first
        // measured round.
        loopCall.Invoke<LuaFunction, int, long>(inc, 200_000);
        long allocB = 0;
        double hostB = Best(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loopCall.Invoke<LuaFunction, int, long>(inc, n);
            allocB = GC.GetAllocatedBytesForCurrentThread() - before;
        }) / n;
        // Runs the same Lua loop with the C function in place of Inc, so the loop overhead is in
        // both figures and pulls the ratio towards 1.
        double cB = Best(() => loopCall.Invoke<LuaFunction, int, long>(cInc, n)) / n;
        Row("(b) Lua calls a static C# int -> int", hostB, cB, 5, allocB / (double)n);

        // (c) Lua reads a bound instance property.
        LuaFunction loopGet = env.Globals.Get<LuaFunction>("loop_get");
        object hostObject = env.Globals.Get<object>("host_object")!;
        LuaReference cObject = env.Globals.Get<LuaReference>("c_object");
        loopGet.Invoke<object, int, long>(hostObject, 200_000);
        long allocC = 0;
        double hostC = Best(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loopGet.Invoke<object, int, long>(hostObject, n);
            allocC = GC.GetAllocatedBytesForCurrentThread() - before;
        }) / n;
        double cC = Best(() => loopGet.Invoke<LuaReference, int, long>(cObject, n)) / n;
        Row("(c) Lua reads a C# instance property", hostC, cC, 5, allocC / (double)n);

        // The pieces of a method call: looking the method up and calling it with no arguments,
        // then with three numbers (the path of the number forms).
        foreach (var (what, fn) in new[]
        {
            ("(d) Lua calls o:Nop() (C# method)", "loop_nop"),
            ("(e) Lua calls o:Set3(x, y, z) (C# method)", "loop_set3"),
        })
        {
            var (host, c, alloc) = SideBySide(env.Globals.Get<LuaFunction>(fn), hostObject, cObject, n);
            Console.WriteLine($"{what,-42} {host,6:F1}  {c,6:F1}  {host / c,5:F2}x  (no goal) {alloc:F2} B/call");
        }
    }

    // A transform's local position from Lua, next to a C userdata doing the same field work through
    // the same indexing closures. Goals are absolute, in ns per operation.
    private static void Vectors()
    {
        // The engine host is created before the GameObject below and has to outlive the
        // measurements; see the KeepAlive at the end.
        var host = new HeadlessHost();
        // A second Lua state, separate from the one in Main, so the C baselines have to be opened
        // again and no global carries over.
        using var env = new LuaEnvironment();
        ShellBindings.RegisterConverters(env);
        ShellBindings.RegisterLiveness(env);
        env.RegisterClass<Transform>("Moonshell.Transform");
        if (CBaselines.moonshell_bench_open(env.CurrentState) != 0)
            throw new InvalidOperationException("could not open the C baselines");
        env.Globals.Set("host_transform", new GameObject("bench").transform);
        // set_table builds its table once, outside the loop, so the row times the assignment
        // alone. get_table receives a new value on each pass, so its row includes creating the
        // result.
        env.DoString("""
            c_vec = cbench_new_vec()
            function set_table(o, n) local v = { x = 1, y = 2, z = 3 } for i = 1, n do o.localPosition = v end end
            function set_numbers(o, n) for i = 1, n do o:SetLocalPosition(i, 2, 3) end end
            function get_table(o, n) local v for i = 1, n do v = o.localPosition end return v end
            function get_numbers(o, n) local x, y, z for i = 1, n do x, y, z = o:GetLocalPosition() end return x end
            """);
        object transform = env.Globals.Get<object>("host_transform")!;
        LuaReference cVec = env.Globals.Get<LuaReference>("c_vec");
        const int n = 2_000_000;
        Console.WriteLine("Vectors from Lua, ns per operation (best of 5)    host       C   goal        managed alloc");
        foreach (var (what, fn, goal) in new[]
        {
            ("transform.localPosition = ready table", "set_table", 150.0),
            ("transform:SetLocalPosition(x, y, z)", "set_numbers", 60.0),
            ("v = transform.localPosition (new table)", "get_table", double.NaN), // C makes a table too: no goal
            ("x, y, z = transform:GetLocalPosition()", "get_numbers", 100.0),
        })
        {
            var (hostNs, cNs, alloc) = SideBySide(env.Globals.Get<LuaFunction>(fn), transform, cVec, n);
            // NaN is tested first because any comparison with it is false, which would print
            // MISSED for the row without a goal. With goal 150, a time of 120 gives "<= 150 ok".
            string verdict = double.IsNaN(goal) ? "  none      " : $"<= {goal,3:F0} {(hostNs <= goal ? "ok" : "MISSED"),-6}";
            Console.WriteLine($"{what,-46} {hostNs,6:F1}  {cNs,6:F1}  {verdict}  {alloc:F2} B/op");
        }
        // Nothing reads host after its construction, so without this the collector could reclaim
        // it while the loops are still running.
        GC.KeepAlive(host);
    }

    // Runs loop(o, n) on the host object and on its C twin: ns per operation of each (best of the
    // rounds) and the managed bytes allocated per operation on the host.
    private static (double Host, double C, double Alloc) SideBySide(LuaFunction loop, object host, object c, int n)
    {
        // Both sides are warmed up before either is timed. The loop must accept (o, n) and work on
        // both objects through the same member names.
        loop.Call(host, 200_000);
        loop.Call(c, 200_000);
        long alloc = 0;
        double hostNs = Best(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop.Call(host, n);
            alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        }) / n;
        double cNs = Best(() => loop.Call(c, n)) / n;
        return (hostNs, cNs, alloc / (double)n);
    }

    /// <summary>
    /// Times are ns per call, so a lower ratio is better. The verdict uses the unrounded ratio: 90
    /// against 30 with goal 3 is ok, while 3.001 prints as 3.00x and still counts as MISSED.
    /// </summary>
    private static void Row(string what, double host, double c, int goal, double allocPerCall)
    {
        double ratio = host / c;
        string verdict = ratio <= goal ? "ok" : "MISSED";
        Console.WriteLine($"{what,-42} {host,6:F1}  {c,6:F1}  {ratio,5:F2}x  <= {goal}x {verdict,-6} {allocPerCall:F2} B/call");
    }

    // Returns the best time of the rounds in nanoseconds.
    private static double Best(Action run)
    {
        // Taking the minimum drops rounds slowed by other load. The result covers the whole run,
        // so callers divide it by their own n.
        double best = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds);
        }
        return best;
    }

    private static void Json(LuaEnvironment env)
    {
        // Runs before anything is encoded; on success the global "cjson" exists, which the lookup
        // further down relies on.
        bool haveCjson = EnsureCjson(env);
        // The row count comes from the encoded size of one sample row: if that were 208 bytes,
        // 1048576 / 200 rounds up to 5243 rows, about 1 MB of text. Both modules later decode this
        // same text, which rapidjson produced. The raw string leaves the \195 style escapes for
        // Lua to interpret.
        env.DoString("""
            json = require('rapidjson')
            local row = function(i)
              return { id = i, name = 'item ' .. i .. ' "quoted" \195\188n\195\175 \230\151\165', price = i * 1.25 + 0.001,
                       ratio = i / 7, tags = { 'alpha', 'beta', i, i * 0.5 }, active = i % 2 == 0,
                       nested = { x = -i, y = { deep = 'value', list = { 1, 2, 3 } } } }
            end
            local one = #json.encode(row(1000))
            doc_table = {}
            for i = 1, math.ceil((1 << 20) / (one - 8)) do doc_table[i] = row(i) end
            doc_text = json.encode(doc_table)
            function decode_with(m, text, n) for i = 1, n do m.decode(text) end end
            function encode_with(m, t, n) for i = 1, n do m.encode(t) end end
            """);
        long bytes = (long)env.DoString("return #doc_text")[0]!;
        double mb = bytes / (1024.0 * 1024.0);
        LuaTable rapid = env.Globals.Get<LuaTable>("json");
        LuaTable? cjson = haveCjson ? env.Globals.Get<LuaTable>("cjson") : null;
        LuaFunction decodeWith = env.Globals.Get<LuaFunction>("decode_with");
        LuaFunction encodeWith = env.Globals.Get<LuaFunction>("encode_with");
        object text = env.Globals.Get<object>("doc_text")!;
        LuaTable table = env.Globals.Get<LuaTable>("doc_table");
        const int repeat = 10;

        // One round times each side once; the rounds alternate the sides so load on the machine falls on both.
        double Once(LuaFunction f, LuaTable module, object input)
        {
            var sw = Stopwatch.StartNew();
            f.Call(module, input, repeat);
            // Throughput rather than time, so higher is better: 1 MB decoded 10 times in 0.05 s
            // gives 200 MB/s.
            return mb * repeat / sw.Elapsed.TotalSeconds;
        }

        Console.WriteLine($"rapidjson on a generated {mb:F2} MB document ({bytes} bytes), MB/s (median of {JsonRounds} interleaved rounds)");
        Console.WriteLine("                 rapidjson   lua-cjson   ratio   goal");
        // The order matters: index 0 is rapidjson and index 1, if present, is lua-cjson, and the
        // result lists below are read by these indexes.
        var modules = cjson is null ? new[] { rapid } : new[] { rapid, cjson };
        var decode = modules.Select(_ => new List<double>()).ToArray();
        var encode = modules.Select(_ => new List<double>()).ToArray();
        foreach (var m in modules)
        {
            // One untimed pass of each operation per module, as warm-up.
            decodeWith.Call(m, text, 1);
            encodeWith.Call(m, table, 1);
        }
        for (int round = 0; round < JsonRounds; round++)
            for (int k = 0; k < modules.Length; k++)
            {
                // Swaps who goes first: round 0 runs sides 0, 1 and round 1 runs 1, 0. With a
                // single module the remainder is 0.
                int side = (round + k) % modules.Length;
                decode[side].Add(Once(decodeWith, modules[side], text));
                encode[side].Add(Once(encodeWith, modules[side], table));
            }
        double rd = Median(decode[0]), re = Median(encode[0]);
        // Returns here because decode[1] and encode[1] do not exist without the second module.
        if (cjson == null)
        {
            Console.WriteLine($"decode          {rd,10:F1}   {"n/a",9}           >= lua-cjson (lua-cjson not available)");
            Console.WriteLine($"encode          {re,10:F1}   {"n/a",9}           >= lua-cjson");
            return;
        }
        double cd = Median(decode[1]), ce = Median(encode[1]);
        Console.WriteLine($"decode          {rd,10:F1}   {cd,9:F1}   {rd / cd,5:F2}   >= lua-cjson {(rd >= cd ? "ok" : "MISSED")}");
        Console.WriteLine($"encode          {re,10:F1}   {ce,9:F1}   {re / ce,5:F2}   >= lua-cjson {(re >= ce ? "ok" : "MISSED")} (rapidjson writes floats exactly, cjson to 14 digits)");
    }

    /// <summary>
    /// Odd, so the median is one measured value: index 9 / 2 = 4, the fifth of nine.
    /// </summary>
    private const int JsonRounds = 9;

    /// <summary>
    /// Sorts the caller's list in place, losing the round order. An even count yields the upper of
    /// the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    // lua-cjson is a Debian package used only here; install it when running as root. The script
    // sandbox's require loads no C modules, so the benchmark opens the peer's library itself and
    // runs its opener on its own state, leaving the module in the global "cjson".
    private static bool EnsureCjson(LuaEnvironment env)
    {
        // Debian's cjson.so is not linked against liblua: make the already loaded Lua symbols global.
        if (dlopen("liblua5.3.so.0", RTLD_NOW | RTLD_GLOBAL) == IntPtr.Zero)
            return false;
        // Tried first, so an installed package is used without running apt-get.
        if (OpenCjson(env))
            return true;
        if (Environment.UserName != "root")
        {
            Console.WriteLine("lua-cjson is missing (sudo apt-get install -y lua-cjson)");
            return false;
        }
        Console.WriteLine("installing lua-cjson with apt-get ...");
        // Goes through sh because the variable assignment and the output redirection are shell
        // syntax; only standard output is discarded, so errors still show.
        var install = Process.Start(new ProcessStartInfo("sh", "-c \"DEBIAN_FRONTEND=noninteractive apt-get install -y -qq lua-cjson >/dev/null\"")
        {
            UseShellExecute = false,
        })!;
        install.WaitForExit();
        // The exit code is not consulted; whether the module now opens decides the result.
        return OpenCjson(env);
    }

    /// <summary>
    /// Returns false when the file, the library or its opener cannot be found, or when the final
    /// check fails; throws only if the opener itself raises a Lua error.
    /// </summary>
    private static bool OpenCjson(LuaEnvironment env)
    {
        const string path = "/usr/lib/x86_64-linux-gnu/lua/5.3/cjson.so";
        IntPtr lib = File.Exists(path) ? dlopen(path, RTLD_NOW) : IntPtr.Zero;
        IntPtr opener = lib == IntPtr.Zero ? IntPtr.Zero : dlsym(lib, "luaopen_cjson");
        if (opener == IntPtr.Zero)
            return false;
        IntPtr L = env.CurrentState;
        lua_pushcclosure(L, opener, 0);
        // No arguments, one result, no message handler. The two zero pointers mean no
        // continuation; lua_pcall is only a C macro over this function, so it cannot be imported
        // by name.
        if (lua_pcallk(L, 0, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0)
            throw new InvalidOperationException("luaopen_cjson failed");
        // Pops the module table, leaving the stack as it was before the push.
        lua_setglobal(L, "cjson");
        // Decodes a small array to prove that the module works on this state, not merely that it
        // loaded.
        return env.DoString("return type(cjson) == 'table' and cjson.decode('[1]')[1] == 1")[0] is true;
    }

    [DllImport("liblua5.3.so.0", ExactSpelling = true)]
    private static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport("liblua5.3.so.0", ExactSpelling = true)]
    private static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    [DllImport("liblua5.3.so.0", ExactSpelling = true)]
    private static extern void lua_setglobal(IntPtr L, string name);

    [DllImport("libc", EntryPoint = "dlsym")]
    private static extern IntPtr dlsym(IntPtr handle, string symbol);

    /// <summary>
    /// These are the Linux values of the dlopen flags.
    /// </summary>
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string file, int mode);
}
