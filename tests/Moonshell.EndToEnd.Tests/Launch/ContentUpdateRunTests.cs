/*
 * Drives content updates and their signing through the real shell, judging each run by its exit
 * code, its log and the files it leaves. The update tests take a snapshot with Outside() before
 * the shell runs and compare it after a kill or a full disk, then start the shell again on the
 * same data folder to see the update finish. A finished update takes effect one run later: the run
 * that installs 2.0.0 still plays 1.0.0. The last test covers the keygen and pack commands that
 * make and use the key.
 */
using Moonshell.Engine.Content;

namespace Moonshell.EndToEnd.Tests.Launch;

/// <summary>A packed game updating its content from a loopback server, killed (SIGKILL) at many points of the update, then started again.</summary>
[Collection("Shell")]
public sealed class ContentUpdateRunTests
{
    /// <summary>
    /// The frame limit is far too high to be what ends a run, so the update has time to reach the
    /// byte it is stalled at.
    /// </summary>
    private static string[] Args(UpdateServer server) => ["--headless", "--frames", "100000000", "--data", server.Data, server.GameFolder];

    [Fact]
    public void A_game_killed_at_any_point_of_an_update_keeps_starting_and_its_next_run_finishes_the_update()
    {
        using var server = new UpdateServer();
        var installed = server.Outside();
        // The bytes the update downloads, file by file in the order it asks for them (the shared bundle is copied, not downloaded).
        long[] sizes = new[] { "AssetBundles", "AssetBundles.sig", "assetsmap_bytes", "extra.assetbundle", "lua.assetbundle" }
            .Select(f => (long)server.Files[f].Length).ToArray();
        long[] ends = new long[sizes.Length];
        // Running totals: ends[i] is the count of bytes sent once file i is complete. Sizes of
        // 100, 64 and 300 would give 100, 164 and 464, so byte 103 (ends[0] + 3) would lie in the
        // second file.
        for (int i = 0; i < sizes.Length; i++)
            ends[i] = sizes[i] + (i > 0 ? ends[i - 1] : 0);
        // Inside the manifest, at its end, inside the signature, inside each bundle, and one byte short of the whole.
        long[] points = [1, ends[0] / 2, ends[0], ends[0] + 3, (ends[1] + ends[2]) / 2, ends[2] + 1, (ends[3] + ends[4]) / 2, ends[4] - 1];

        foreach (long point in points)
        {
            // Each point starts without the data folder of the one before; otherwise the finished
            // update would leave nothing to download and the stall would not be reached.
            if (Directory.Exists(server.Data))
                Directory.Delete(server.Data, recursive: true);
            Task stalled = server.Stall(point);
            using (var process = ShellRun.Start(Args(server)))
            {
                Task<string> log = process.StandardError.ReadToEndAsync();
                Task<string> output = process.StandardOutput.ReadToEndAsync();
                // WaitAny gives 0 if the server reached the stall, 1 if the child's standard error
                // closed first because it ended early, and -1 on timeout.
                bool stopped = Task.WaitAny([stalled, log], ShellRun.Timeout) == 0;
                // The kill must come before the assertion: its message reads log.Result even when
                // the check passes, and that blocks until the child's standard error closes.
                process.Kill();
                process.WaitForExit();
                Assert.True(stopped, $"the update did not reach byte {point}:\n{log.Result}");
            }
            Assert.Equal(installed, server.Outside());

            // Started again with the server sending everything: the installed content comes up, and the update completes.
            server.Unstall();
            var run = ShellRun.Run(Args(server));
            Assert.True(run.ExitCode == 0, $"after a kill at byte {point}: {run}");
            Assert.Contains("content: 1.0.0 one", run.StdErr);
            Assert.Contains("update installed 2.0.0 nil", run.StdErr);
            // Past ends[2] the third file had arrived whole before the kill, so the next run must
            // reuse it and not download it again.
            if (point > ends[2])
                Assert.Contains("content update: assetsmap_bytes is already staged", run.StdErr);
            Assert.Equal("2.0.0\n", File.ReadAllText(Path.Combine(server.Updates, "current")));
        }

        // The run after the last runs the new content, and finds nothing newer.
        var updated = ShellRun.Run(Args(server));
        Assert.True(updated.ExitCode == 0, updated.ToString());
        Assert.Contains("content: 2.0.0 two", updated.StdErr);
        Assert.Contains("update current 2.0.0 nil", updated.StdErr);
        Assert.Contains("progress 0 of 0", updated.StdErr);
    }

    [Fact]
    public void A_disk_that_fills_during_an_update_fails_it_and_the_installed_content_keeps_starting()
    {
        using var server = new UpdateServer();
        // The folder has to exist before the child starts, as the mount needs a place to go, and
        // before the snapshot, so that both snapshots see it.
        Directory.CreateDirectory(server.Updates);
        var before = server.Outside();
        // The child's updates folder is a 12 KiB file system of its own, mounted in a namespace only the child sees:
        // the signature and the manifest fit, the bundles after them do not.
        var info = new System.Diagnostics.ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With sh -c the first argument after the script is $0, here the updates folder, and the
        // rest are "$@", the shell's command line. The exec makes that command replace sh, so the
        // exit code and output read below are its own. The -r maps the user to root inside the
        // namespace, which the mount needs.
        foreach (string arg in new[] { "-rm", "sh", "-c", "mount -t tmpfs -o size=12k tmpfs \"$0\" && exec \"$@\"", server.Updates,
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", ShellRun.Dll }.Concat(Args(server)))
            info.ArgumentList.Add(arg);
        using (var process = System.Diagnostics.Process.Start(info)!)
        {
            var full = ChildProcess.FinishInTime(process);
            Assert.True(full.ExitCode == 0, full.ToString());
            Assert.Contains("content: 1.0.0 one", full.StdErr);
            Assert.Contains("content update failed: No space left on device", full.StdErr);
            Assert.Contains("update failed 2.0.0 No space left on device", full.StdErr);
        }
        Assert.Equal(before, server.Outside());

        // The small file system went away with the child's namespace, so this run finds ordinary
        // disk space in the same folder.
        var run = ShellRun.Run(Args(server));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("content: 1.0.0 one", run.StdErr);
        Assert.Contains("update installed 2.0.0 nil", run.StdErr);
    }

    [Fact]
    public void Keygen_makes_the_key_pack_signs_with_and_pack_refuses_a_key_or_settings_that_do_not_fit()
    {
        using var source = new ContentFolder("signed");
        source.Add("Lua/GameMain.lua", "GameMain = {}").BundlePerFolder(["Lua"]);
        string key = Path.Combine(source.Root, "update.pem"), other = Path.Combine(source.Root, "other.pem");
        var made = ShellRun.Run("keygen", key);
        Assert.True(made.ExitCode == 0, made.ToString());
        // A second keygen on the same path must fail, or it would replace a key that games are
        // already signed with.
        Assert.Equal(1, ShellRun.Run("keygen", key).ExitCode);
        Assert.Equal(0, ShellRun.Run("keygen", other).ExitCode);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // Splitting at quotes puts the second quoted text at index 3: "name": "value" gives an
        // empty piece, name, the colon, then value.
        string publicKey = made.StdOut.Split('"')[3];
        string settings = Path.Combine(source.Content, GameSettings.FileName);
        File.WriteAllText(settings, $$"""{"version": "1.2.0", "updateKey": "{{publicKey}}"}""");

        string game = Path.Combine(source.Root, "game");
        var packed = ShellRun.Run("pack", "--sign", key, source.Content, game);
        Assert.True(packed.ExitCode == 0, packed.ToString());
        string bundles = Path.Combine(game, "content", "AssetBundles");
        // Null means that the signature fits; anything else would be the reason it does not.
        Assert.Null(UpdateSignature.Check(File.ReadAllBytes(Path.Combine(bundles, "AssetBundles")), File.ReadAllBytes(Path.Combine(bundles, UpdateSignature.FileName)), publicKey));
        Assert.Equal("1.2.0", AssetBundleManifest.FromBundleBytes(File.ReadAllBytes(Path.Combine(bundles, "AssetBundles"))).Version);
        Assert.Equal(new GameSettings("1.2.0", publicKey), GameSettings.Load(Path.Combine(game, "content", GameSettings.FileName)));

        var wrongKey = ShellRun.Run("pack", "--sign", other, source.Content, game);
        Assert.Equal(1, wrongKey.ExitCode);
        Assert.Contains("game.json: the signing key is not the private half of the game's \"updateKey\"", wrongKey.StdErr);
        var notAKey = ShellRun.Run("pack", "--sign", settings, source.Content, game);
        Assert.Equal(1, notAKey.ExitCode);
        Assert.Contains("not a PEM private key of ECDSA P-256", notAKey.StdErr);
        // The settings are replaced before each remaining pack, so each one fails for its own
        // setting alone.
        File.WriteAllText(settings, """{"version": "1.2"}""");
        var badVersion = ShellRun.Run("pack", source.Content, game);
        Assert.Equal(1, badVersion.ExitCode);
        Assert.Contains("game.json: \"version\" '1.2' is not three whole numbers major.minor.patch", badVersion.StdErr);
        File.WriteAllText(settings, """{"icon": "bundles.json"}""");
        var badIcon = ShellRun.Run("pack", source.Content, game);
        Assert.Equal(1, badIcon.ExitCode);
        Assert.Contains("game.json: \"icon\" bundles.json is not a PNG image", badIcon.StdErr);
        // What failed wrote nothing: the signed pack is still there.
        Assert.True(File.Exists(Path.Combine(bundles, UpdateSignature.FileName)));
    }
}
