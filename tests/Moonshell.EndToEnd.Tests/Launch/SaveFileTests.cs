/*
 * Checks that a save file is always found whole, by having games rewrite a JSON and a text file
 * each frame while they are killed or read. Each save repeats one value throughout, so a cut or a
 * mixture of two saves shows in the contents alone. Saver builds the Lua script and the two
 * AssertWhole methods check its output, relying on the same Items and Lines counts.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>Save files written by running games stay whole: a game killed mid-save, and two games saving one file
/// while it is read, leave either the old contents or one complete save.</summary>
[Collection("Shell")]
public sealed class SaveFileTests
{
    /// <summary>
    /// Both counts go into the Lua script and into the checks, so they can be changed here alone.
    /// Smaller values shorten each write and make it less likely that a kill or a read lands inside
    /// one.
    /// </summary>
    private const int Items = 100_000;
    private const int Lines = 200_000;

    // Saves a JSON table and a text file every frame (each save a few megabytes, so most of a frame is writing).
    private static string Saver(string writer) => $$"""
        local json = require('rapidjson')
        GameMain = {}
        function GameMain.Start() end
        local n = 0
        function Update()
          n = n + 1
          local items = {}
          for i = 1, {{Items}} do items[i] = n end
          assert(json.dump({ writer = '{{writer}}', n = n, items = items }, CS.SaveData.GetPath('save.json')))
          assert(CS.GameUtility.SafeWriteAllText(CS.SaveData.GetPath('save.txt'), string.rep('{{writer}}' .. n .. '\n', {{Lines}}) .. 'end\n'))
          if n == 2 then print('saving') end
        end
        """;

    // Throws unless the JSON save is one whole save: every item is the save's own number.
    private static void AssertWholeJson(string path)
    {
        // A file cut short already fails here, as it does not parse.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        int n = doc.RootElement.GetProperty("n").GetInt32();
        var items = doc.RootElement.GetProperty("items");
        Assert.Equal(Items, items.GetArrayLength());
        Assert.All(items.EnumerateArray(), i => Assert.Equal(n, i.GetInt32()));
    }

    /// <summary>
    /// The script writes 200,000 equal lines and then 'end', so splitting gives 200,002 parts, the
    /// last one empty after the final newline. A missing tail fails the first check, and a mixture
    /// such as 'A5' among 'B7' lines fails the last.
    /// </summary>
    private static void AssertWholeText(string path)
    {
        string text = File.ReadAllText(path);
        Assert.EndsWith("\nend\n", text);
        string[] lines = text.Split('\n');
        Assert.Equal(Lines + 2, lines.Length);
        Assert.All(lines[..Lines], l => Assert.Equal(lines[0], l));
    }

    /// <summary>
    /// All six runs share one data folder, so each later run overwrites the files its killed
    /// predecessor left.
    /// </summary>
    [Fact]
    public void A_game_killed_while_saving_leaves_whole_save_files()
    {
        using var game = new PackedGame(("Lua/GameMain.lua", Saver("A")));
        // The fixed seed gives the same sequence of delays, 5 to 119 ms, in each test run.
        var random = new Random(26);
        for (int run = 0; run < 6; run++)
        {
            using Process process = ShellRun.Start(["--headless", "--frames", "100000", "--data", game.Data, game.GameFolder]);
            string? line;
            // The script prints 'saving' after its second pair of saves, so both files exist
            // before the kill. A null line means that the game ended before getting there.
            while ((line = process.StandardError.ReadLine()) is not null && !line.Contains("saving", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            Thread.Sleep(random.Next(5, 120));
            process.Kill();
            process.WaitForExit();

            AssertWholeJson(Path.Combine(game.Data, "save.json"));
            AssertWholeText(Path.Combine(game.Data, "save.txt"));
        }
    }

    [Fact]
    public void Two_games_saving_one_file_never_show_a_reader_a_cut_or_mixed_save()
    {
        using var first = new PackedGame(("Lua/GameMain.lua", Saver("A")));
        using var second = new PackedGame(("Lua/GameMain.lua", Saver("B")));
        string data = first.Data;
        // Both games and the reader use this folder, so it is made before either game starts.
        Directory.CreateDirectory(data);
        using Process a = ShellRun.Start(["--headless", "--frames", "40", "--data", data, first.GameFolder]);
        using Process b = ShellRun.Start(["--headless", "--frames", "40", "--data", data, second.GameFolder]);
        Task<string> logA = a.StandardError.ReadToEndAsync(), logB = b.StandardError.ReadToEndAsync();

        string json = Path.Combine(data, "save.json"), text = Path.Combine(data, "save.txt");
        int reads = 0;
        // Reads continuously while both games write. Once both files have appeared, a moment in
        // which one is missing or partial would make a read or a check fail.
        while (!(a.HasExited && b.HasExited))
        {
            if (File.Exists(json) && File.Exists(text))
            {
                AssertWholeJson(json);
                AssertWholeText(text);
                reads++;
            }
        }
        Assert.Equal(0, ShellRun.Finish(a, logA).ExitCode);
        Assert.Equal(0, ShellRun.Finish(b, logB).ExitCode);
        AssertWholeJson(json);
        AssertWholeText(text);
        // Guards against a pass in which the games ended before a single read took place.
        Assert.True(reads > 0);
        // Both games exited normally, so no temporary file may remain.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}
