using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Moonshell.Tests;

/// <summary>The shell published as users run it (scripts/publish-shell, self-contained), made once for the test run in build/test-shell.</summary>
/// <remarks>
/// A publish takes about half a minute, so a folder whose assemblies are the ones this test run was built from
/// (the same module ids as the moonshell assemblies beside the tests) is taken as it is.
/// </remarks>
public static class PublishedShell
{
    private static readonly Lazy<string> Made = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly string[] Assemblies = ["moonshell.dll", "Moonshell.Shell.dll", "Moonshell.Engine.dll", "Moonshell.Lua.dll", "Moonshell.Pack.dll"];

    /// <summary>Gets the published folder (its launcher is "moonshell"), publishing it first when it is missing or stale.</summary>
    public static string Folder => Made.Value;

    private static string Make()
    {
        string folder = Path.Combine(Repository.Root, "build", "test-shell");
        if (Current(folder))
            return folder;
        var publish = Process.Start(new ProcessStartInfo(Path.Combine(Repository.Root, "scripts", "publish-shell"), [folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        Task<string> errors = publish.StandardError.ReadToEndAsync();
        string output = publish.StandardOutput.ReadToEnd();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            publish.Kill(entireProcessTree: true);
            throw new InvalidOperationException("publishing moonshell took more than 5 minutes");
        }
        if (publish.ExitCode != 0)
            throw new InvalidOperationException("publishing moonshell failed:\n" + output + errors.Result);
        return folder;
    }

    private static bool Current(string folder) =>
        File.Exists(Path.Combine(folder, "moonshell"))
        && Assemblies.All(a => ModuleId(Path.Combine(folder, a)) is Guid id && id == ModuleId(Path.Combine(AppContext.BaseDirectory, a)));

    private static Guid? ModuleId(string file)
    {
        if (!File.Exists(file))
            return null;
        using var stream = File.OpenRead(file);
        using var reader = new PEReader(stream);
        if (!reader.HasMetadata)
            return null;
        var metadata = reader.GetMetadataReader();
        return metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }
}
