/*
 * Runs the bash script as a child process and reads its answer from the exit code: 0 when the
 * arguments already choose something to run, 1 when they do not. Each case passes its arguments
 * after the script's path and the usage text on standard input.
 */
using System.Diagnostics;
using Moonshell.Desktop.Launch;

namespace Moonshell.Desktop.Tests.Launch;

/// <summary>scripts/chooses-game, which decides for ./run whether to add the sample game to moonshell's arguments.</summary>
public class ChoosesGameScriptTests
{
    /// <summary>
    /// "saves" after --data is that option's value, so only a further "out/mygame" makes the answer
    /// true. --help, pack and new also count as chosen.
    /// </summary>
    [Theory]
    [InlineData(true, "out/mygame", "--headless", "--frames", "300")]
    [InlineData(true, "--headless", "--frames", "300", "out/mygame")]
    [InlineData(true, "--data", "saves", "out/mygame")]
    [InlineData(true, "--help")]
    [InlineData(true, "pack", "samples/hello", "out/hello")]
    [InlineData(true, "new", "mygame")]
    [InlineData(false)]
    [InlineData(false, "--headless", "--frames", "300")]
    [InlineData(false, "--data", "saves")]
    [InlineData(false, "--content", "c", "--size", "320x200", "--fonts", "a.ttf:b.ttf", "--capture", "x.png", "--frames", "2")]
    [InlineData(false, "--host-config", "{}", "--verbose", "--host-stdio")]
    public void A_game_folder_is_the_one_argument_that_is_neither_an_option_nor_an_options_value(bool chosen, params string[] args)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Repository.Root, "scripts", "chooses-game"));
        foreach (string arg in args)
            info.ArgumentList.Add(arg);
        using Process process = Process.Start(info)!;
        // The script learns which options take a value from the usage text moonshell prints.
        process.StandardInput.Write(LaunchOptions.Usage);
        // Closing the pipe gives the script its end of input; a script reading to the end would
        // otherwise wait forever.
        process.StandardInput.Close();
        // Read before waiting, so a full error pipe cannot block the script.
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(ChildProcess.Timeout), "the script did not end");
        // Any other exit code means the script itself broke, so its error text becomes the failure
        // message.
        Assert.True(process.ExitCode is 0 or 1, stderr);
        Assert.Equal(chosen, process.ExitCode == 0);
    }
}
