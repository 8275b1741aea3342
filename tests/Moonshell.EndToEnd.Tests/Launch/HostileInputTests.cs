/*
 * Packs a Lua script per case into a game, runs it headless in a child process and judges the run
 * by its exit status, its standard error and its peak memory. Each entry of Cases is data plus
 * optional hooks, and the single theory looks it up by name: Prepare damages or enlarges the
 * bundles before launch, Feed writes to the child while it runs, and Check looks at the finished
 * run. During the run one task drains standard error, another may feed standard input, and the
 * test thread samples /proc, so the memory bound can only be measured on Linux.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Moonshell.Engine.Content;
using SkiaSharp;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Hostile or careless scripts, content and host input, each run headless in a child process: each ends in a
/// Lua error or a clear log line, with a normal exit status, no signal, and memory within a bound.</summary>
[Collection("Shell")]
public sealed class HostileInputTests
{
    // Runs the hostile part in Start and logs "hostile: " and what it raised (or "hostile: none").
    private static string Attempt(string code) => $$"""
        GameMain = {}
        function GameMain.Start()
            local ok, e = pcall(function()
                {{code}}
            end)
            print('hostile: ' .. (ok and 'none' or tostring(e)))
        end
        """;

    /// <summary>
    /// Expected and Forbidden are searched for in standard error only. A negative ExitCode accepts
    /// either 0 or 3, and any other value must match exactly. A null Feed leaves standard input
    /// unredirected, so a case that needs an empty but closed input passes a Feed that does
    /// nothing. Feed runs on a background task, while Prepare and Check run on the test thread.
    /// </summary>
    private sealed record Case(
        string GameMain,
        string[] Expected,
        int Frames = 30,
        int ExitCode = 0,
        int MemoryMiB = 400,
        string[]? Forbidden = null,
        string[]? ExtraArgs = null,
        Action<PackedGame>? Prepare = null,
        Action<Process>? Feed = null,
        Action<ChildRun>? Check = null);

    /// <summary>
    /// The keys are the theory's arguments, so a new entry becomes a new test without further
    /// wiring. LargePng is declared below this field but is read only inside a Prepare lambda,
    /// which runs long after both static fields are set.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a host function's handle replaced through debug.setupvalue"] = new(
            Attempt("debug.setupvalue(CS.Moonshell.Log.Info, 1, {})"), ["hostile: ", "(field 'setupvalue')"]),
        ["host functions joined through debug.upvaluejoin"] = new(
            Attempt("debug.upvaluejoin(function() return 1 end, 1, function() return 2 end, 1)"), ["(field 'upvaluejoin')"]),
        ["the host-object cache overwritten through the registry"] = new(
            Attempt("for k, v in pairs(debug.getregistry()) do if type(v) == 'table' then for i in pairs(v) do v[i] = 1 end end end"),
            ["(field 'getregistry')"]),
        ["the stock load fetched back through debug.getupvalue"] = new(
            Attempt("local _, raw = debug.getupvalue(load, 1) raw(string.dump(print))()"), ["(field 'getupvalue')"]),
        ["damaged bytecode given to load"] = new(
            Attempt("local f = string.dump(function() return 1 end) assert(load(f:sub(1, 20) .. ('\\255'):rep(40)))"),
            ["hostile: ", "attempt to load a binary chunk"]),
        ["commands, the environment and files outside the data and content folders"] = new(
            Attempt("""
                print('gone: ' .. tostring(io.popen) .. ' ' .. tostring(os.execute) .. ' ' .. tostring(os.getenv) .. ' ' .. tostring(os.remove))
                local f = assert(io.open(CS.SaveData.GetPath('note.txt'), 'w')) f:write('kept') f:close()
                print('data: ' .. io.open(CS.SaveData.GetPath('note.txt')):read('a'))
                print('passwd: ' .. tostring(select(2, io.open('/etc/passwd'))))
                io.open('/proc/self/mem', 'wb'):write('x')
                """),
            ["gone: nil nil nil nil", "data: kept", "passwd: /etc/passwd: reading is not allowed", "hostile: ", "attempt to index a nil value"]),
        ["a native symbol called through package.loadlib"] = new(
            Attempt("package.loadlib('libc.so.6', 'abort')()"), ["(field 'loadlib')"]),
        ["a module missing from the bundle looked for in the working folder"] = new(
            Attempt("require('evil')"), ["hostile: ", "module 'evil' not found"], Forbidden: ["EVIL RAN"]),
        ["a hierarchy of 100,000 levels built with the ordinary API"] = new(
            Attempt("""
                local GO = CS.Moonshell.GameObject
                local root = GO('L1')
                local parent = root.transform
                for i = 2, 100000 do
                    local t = GO('L' .. i).transform
                    t:SetParent(parent, false)
                    parent = t
                end
                """) + "\n" + """
                function Update() if CS.Moonshell.Time.frameCount == 10 then CS.Moonshell.Object.Destroy(CS.Moonshell.GameObject.Find('L1')) end end
                """,
            ["hostile: ", "cannot put 'L1001' under 'L1000': the hierarchy would be 1001 levels deep, more than the 1000 allowed"]),
        ["a time scale of 1e17"] = new(
            Attempt("CS.Moonshell.Time.timeScale = 1e17"), ["hostile: ", "time scale must be a number from 0 to 100"], Frames: 120),
        ["a negative time scale"] = new(
            Attempt("CS.Moonshell.Time.timeScale = -1"), ["time scale must be a number from 0 to 100"]),
        ["a 50 MB error raised from Update every frame"] = new(
            """
            GameMain = {}
            function GameMain.Start() end
            local big = string.rep('x', 50 * 1024 * 1024)
            function Update() error(big) end
            """,
            ["luaUpdate err : ", "more bytes)"], MemoryMiB: 700, // the script's own garbage: a new 50 MB text each frame
            Check: run => Assert.True(run.StdErr.Length < 16 << 20, $"the log is {run.StdErr.Length} characters")),
        ["os.exit from Update"] = new(
            """
            GameMain = {}
            function GameMain.Start() end
            function GameMain.OnApplicationQuit() print('quit handler ran') end
            local frames = 0
            function Update() frames = frames + 1 if frames == 5 then os.exit(7) end end
            """,
            ["os.exit(7): the application quits", "quit handler ran"], ExitCode: 7,
            Forbidden: ["Unhandled exception"]),
        ["a second XLuaManager added and destroyed"] = new(
            """
            GameMain = {}
            local N = CS.Native.NativeHelper
            function GameMain.Start()
                N.luaDelegate = function(json) end
                local extra = CS.Moonshell.GameObject('extra')
                extra:AddComponent(typeof(CS.XLuaManager))
                CS.Moonshell.Object.Destroy(extra)
            end
            function Update() if CS.Moonshell.Time.frameCount == 10 then print('delegate kept: ' .. tostring(N.luaDelegate ~= nil)) end end
            """,
            ["XLuaManager: a second component on \"extra\" removes itself", "delegate kept: true"]),
        ["texts for the host that are not UTF-8 or longer than a line"] = new(
            """
            GameMain = {}
            local N = CS.Native.NativeHelper
            function GameMain.Start()
                N.NotificationNative('bad \255 byte')
                N.NotificationNative(string.rep('x', 3 * 1024 * 1024))
                N.NotificationNative('done')
            end
            """,
            ["NotificationNative: the text is not valid UTF-8 (byte 4 of 10); dropped", "NotificationNative: the text is 3145728 bytes, more than the 1048576 of a host line; dropped"],
            ExtraArgs: ["--host-stdio"], Feed: _ => { },
            Check: run => Assert.Equal("done\n", run.StdOut)),
        ["a manifest dependency that climbs out of the content folder"] = new(
            "GameMain = {} function GameMain.Start() end",
            ["AssetBundleManifest: bundle 'lua.assetbundle' lists the dependency '../../../../etc/passwd', which is absolute or climbs out of the bundle folder"],
            ExitCode: -1,
            Prepare: game => Rewrite(game.BundleFile(BundleLayout.ManifestBundleName), BundleLayout.ManifestAssetName, text =>
            {
                // The null-forgiving marks and First make a changed manifest layout throw here,
                // before any game is started on an undamaged bundle.
                var manifest = JsonNode.Parse(text)!;
                var lua = manifest["bundles"]!.AsArray().First(b => (string?)b!["name"] == "lua.assetbundle")!;
                // Replaces the whole dependency list, so the climbing path is the only dependency
                // the bundle has left.
                lua["dependencies"] = new JsonArray("../../../../etc/passwd");
                return manifest.ToJsonString();
            }),
            Forbidden: ["root:x:"]),
        ["a path map entry that climbs out of its folder"] = new(
            "GameMain = {} function GameMain.Start() end",
            ["names a bundle or asset path that is absolute or climbs out of its folder: ../../../../etc/passwd,Lua/x.lua.bytes"],
            ExitCode: -1,
            Prepare: game => Rewrite(game.BundleFile(BundleLayout.PathMapBundleName), BundleLayout.PackagePrefix + "AssetsMap.bytes",
                text => text + "\n../../../../etc/passwd,Lua/x.lua.bytes\n")),
        ["six large images in the bundle of the one asset loaded"] = new(
            """
            GameMain = {}
            function GameMain.Start()
                local mgr = CS.AssetBundles.AssetBundleManager.Instance
                load_op = mgr:LoadAssetAsync('Images/a.png', typeof(CS.Moonshell.Sprite))
            end
            function Update()
                if load_op and load_op:IsDone() then
                    local tex = load_op.asset.texture
                    print('loaded ' .. tex.width .. 'x' .. tex.height .. ' decoded ' .. tostring(tex.isDecoded))
                    load_op = nil
                end
            end
            """,
            ["loaded 6000x6000 decoded false"], Frames: 60, MemoryMiB: 450,
            Prepare: game => game.AddAndRepack([.. "abcdef".Select(c => ($"Images/{c}.png", LargePng.Value))])),
        ["a flood of 1 MiB host lines while the game stalls"] = new(
            """
            GameMain = {}
            local n = 0
            function GameMain.Start()
                CS.Native.NativeHelper.luaDelegate = function(json)
                    n = n + 1
                    if n == 600 then CS.Moonshell.PlayerSettings.Quit() end
                end
                CS.Native.NativeHelper.NotificationNative('ready')
            end
            -- One long stall while the host writes: the lines must wait in the pipe, not in memory.
            local frames = 0
            function Update()
                frames = frames + 1
                if frames == 2 then local t = os.clock() while os.clock() - t < 2 do end end
            end
            function GameMain.OnApplicationQuit() print('received ' .. n) end
            """,
            ["received 600"], Frames: 2_000_000_000, MemoryMiB: 800, ExtraArgs: ["--host-stdio"],
            Feed: process =>
            {
                // Lines that come before the game listens are dropped by design: wait for it.
                Assert.Equal("ready", process.StandardOutput.ReadLine());
                // Writes raw bytes past the StreamWriter, so nothing encodes or buffers the lines
                // on the test's side and a full pipe blocks this task directly.
                Stream stdin = process.StandardInput.BaseStream;
                // The array is 1,048,576 bytes including its newline, so the text is 1,048,575
                // bytes, one below the 1,048,576 limit that the over-long text case sees reported
                // for a host line.
                var line = new byte[1 << 20];
                Array.Fill(line, (byte)'x');
                line[^1] = (byte)'\n';
                // The count must equal the 600 at which the script quits: with fewer lines the
                // game would run on towards its two billion frames. Together they are 600 MiB, far
                // more than a pipe holds, so Write waits whenever the game stops reading.
                for (int i = 0; i < 600; i++)
                    stdin.Write(line);
            }),
    };

    /// <summary>
    /// Encoded once, on first use, and shared by the six entries. At four bytes a pixel one decoded
    /// image takes 6000 x 6000 x 4 = 144,000,000 bytes, about 137 MiB, so six decoded together
    /// would need about 824 MiB and break that case's 450 MiB bound. The single colour keeps the
    /// encoded file small.
    /// </summary>
    private static readonly Lazy<byte[]> LargePng = new(() =>
    {
        using var bitmap = new SKBitmap(6000, 6000);
        bitmap.Erase(new SKColor(30, 144, 255));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    });

    /// <summary>
    /// Passes names rather than Case values, because a Case holds delegates, which the test runner
    /// cannot serialise to list each case on its own.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Runs one case from packing to verdict. The order matters: bundles are changed before the
    /// child opens them, the readers start before the wait, and Check comes last so that it sees a
    /// run which already passed the common assertions.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Hostile_input_ends_in_a_clear_error_and_a_normal_exit(string name)
    {
        Case c = Cases[name];
        using var game = new PackedGame(("Lua/GameMain.lua", c.GameMain));
        c.Prepare?.Invoke(game);
        // The child starts in a folder holding a module that announces itself. If require searched
        // the working folder, 'EVIL RAN' would reach the log, which the missing-module case
        // forbids.
        string cwd = Path.Combine(game.Root, "cwd");
        Directory.CreateDirectory(cwd);
        File.WriteAllText(Path.Combine(cwd, "evil.lua"), "print('EVIL RAN') return {}");

        string[] args = ["--headless", "--frames", c.Frames.ToString(), .. c.ExtraArgs ?? [], "--data", game.Data, game.GameFolder];
        using Process process = ShellRun.Start(args, redirectInput: c.Feed is not null, workingDirectory: cwd);
        // Reading starts at once because a child blocks when its standard error pipe is full. The
        // case that raises 50 MB errors would otherwise hang until the timeout.
        Task<string> log = process.StandardError.ReadToEndAsync();
        // Feeding has its own task since a write can block for as long as the game does not read,
        // and the memory sampling below must go on meanwhile.
        Task? feeding = c.Feed is null ? null : Task.Run(() =>
        {
            try
            {
                c.Feed(process);
                // Closing the stream gives the child end of input. With the Feed that does
                // nothing, this happens right at the start of the run.
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The run ended before it read everything.
            }
        });
        long peak = 0;
        var watch = Stopwatch.StartNew();
        // The loop ends at the timeout even if the child still runs.
        while (!process.HasExited && watch.Elapsed < ChildProcess.Timeout)
        {
            // The kernel's value is already a high-water mark, so a spike between two samples is
            // still seen by the next one; only growth after the last sample is lost. Math.Max
            // keeps the earlier reading when the process has gone and the method returns 0.
            peak = Math.Max(peak, PeakResidentBytes(process.Id));
            Thread.Sleep(10);
        }
        ChildRun run = ShellRun.Finish(process, log);
        // An exception from Feed other than IOException, such as a failed assertion on the 'ready'
        // line, surfaces here wrapped in an AggregateException.
        feeding?.Wait(TimeSpan.FromSeconds(10));

        // A child ended by a signal reports 128 plus the signal number, for example 139 for a
        // segmentation fault, and so fails both forms of this check.
        Assert.True(c.ExitCode < 0 ? run.ExitCode is 0 or 3 : run.ExitCode == c.ExitCode, $"exit {run.ExitCode}\n{Tail(run.StdErr)}");
        // Each text must occur somewhere in the log, compared ordinally; their order is not
        // checked.
        foreach (string expected in c.Expected)
            Assert.True(run.StdErr.Contains(expected, StringComparison.Ordinal), $"the log lacks \"{expected}\":\n{Tail(run.StdErr)}");
        foreach (string forbidden in c.Forbidden ?? [])
            Assert.DoesNotContain(forbidden, run.StdErr);
        Assert.DoesNotContain("Unhandled exception", run.StdErr);
        // A peak of 0 means that no sample succeeded, and it fails rather than passing as low
        // memory. The cast applies before the shift, so the default 400 becomes 419,430,400 bytes
        // in 64-bit arithmetic, and a bound of 2048 MiB or more would not overflow.
        Assert.True(peak > 0 && peak <= (long)c.MemoryMiB << 20, $"peak resident memory {peak >> 20} MiB, bound {c.MemoryMiB} MiB");
        c.Check?.Invoke(run);
    }

    // The high-water mark of the child's resident memory, from /proc (0 once it is gone).
    private static long PeakResidentBytes(int pid)
    {
        // A vanished process makes the read throw an IOException, and one that has exited but is
        // not yet reaped has no VmHWM line; both end in 0.
        try
        {
            // The value is in kB: a line giving 123456 kB splits on spaces into the label, the
            // number and the unit, and yields 123456 x 1024 = 126,418,944 bytes.
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>
    /// Keeps failure messages readable when a log runs to megabytes. The limit is twice the 3000
    /// characters kept at each end, so the two pieces never overlap.
    /// </summary>
    private static string Tail(string log) => log.Length <= 6000 ? log : log[..3000] + "\n...\n" + log[^3000..];

    // Rewrites one text entry of a packed bundle.
    private static void Rewrite(string bundleFile, string entryName, Func<string, string> change)
    {
        // The entries are all copied into memory first, because the archive must be closed before
        // the same path is overwritten below.
        var entries = new Dictionary<string, byte[]>();
        using (var zip = ZipFile.OpenRead(bundleFile))
        {
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                entries[entry.FullName] = copy.ToArray();
            }
        }
        // The indexer throws if the entry is missing, so a wrong name fails the test instead of
        // adding a new entry that the game might ignore.
        entries[entryName] = Encoding.UTF8.GetBytes(change(Encoding.UTF8.GetString(entries[entryName])));
        File.WriteAllBytes(bundleFile, BundleWriter.Write(entries));
    }
}
