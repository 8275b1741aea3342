namespace Moonshell.Fuzz;

/// <summary>Runs one seeded fuzz batch: <c>Moonshell.Fuzz &lt;target&gt; &lt;seed&gt; &lt;cases&gt;</c>.</summary>
/// <remarks>
/// Each case either succeeds or fails the documented way; any other outcome prints
/// "FAIL case N: ..." and exits 1. A crash ends the process with a signal, and the last
/// "case N" line on standard error tells which case it was. Success prints "ok N".
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out int seed) || !int.TryParse(args[2], out int cases))
        {
            Console.Error.WriteLine("usage: Moonshell.Fuzz <target> <seed> <cases>");
            return 2;
        }
        Func<Batch, int, int>? target = Targets.Find(args[0]);
        if (target == null)
        {
            Console.Error.WriteLine($"unknown target '{args[0]}'; known: {string.Join(", ", Targets.Names)}");
            return 2;
        }
        var batch = new Batch(seed, Environment.GetEnvironmentVariable("MOONSHELL_FUZZ_VERBOSE") == "1");
        int failures = target(batch, cases);
        Console.Out.WriteLine(failures == 0 ? $"ok {cases}" : $"{failures} of {cases} cases failed");
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>The seed and the reporting of one batch.</summary>
public sealed class Batch(int seed, bool verbose)
{
    public int Seed { get; } = seed;

    public int Failures { get; private set; }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Announces a case (on standard error, flushed, so that a crash names its case).</summary>
    public void Begin(int index, string description)
    {
        if (verbose)
        {
            Console.Error.WriteLine($"[{_clock.ElapsedMilliseconds} ms] case {index}: {description}");
            _clock.Restart();
        }
        else
            Console.Error.WriteLine($"case {index}");
        Console.Error.Flush();
    }

    /// <summary>Shows an expected failure's message in verbose runs, to see what the cases reach.</summary>
    public void Note(string message)
    {
        if (verbose)
            Console.Error.WriteLine("  -> " + message.Split('\n')[0]);
    }

    public void Fail(int index, string input, string what)
    {
        Failures++;
        if (Failures > 20)
            return;
        Console.Out.WriteLine($"FAIL case {index} (seed {Seed}): {what}");
        Console.Out.WriteLine("  input: " + Show(input));
    }

    private static string Show(string input)
    {
        string s = input.Length > 600 ? input[..600] + $"... ({input.Length} chars)" : input;
        return s.Replace("\n", "\\n");
    }
}

internal static class Targets
{
    private static readonly Dictionary<string, Func<Batch, int, int>> All = new()
    {
        ["lua"] = LuaFuzz.Chunks,
        ["lua-handles"] = LuaFuzz.Handles,
        ["json"] = JsonFuzz.Run,
        ["lua-engine"] = EngineLuaFuzz.Run,
        ["bundle"] = ContentFuzz.Bundles,
        ["entries"] = ContentFuzz.Entries,
        ["image"] = ContentFuzz.Images,
        ["scene"] = ContentFuzz.SceneFiles,
        ["maps"] = ContentFuzz.MapsAndManifests,
    };

    public static IEnumerable<string> Names => All.Keys;

    public static Func<Batch, int, int>? Find(string name) => All.GetValueOrDefault(name);
}
