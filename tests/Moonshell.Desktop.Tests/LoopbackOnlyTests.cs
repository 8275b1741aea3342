using System.Net;
using System.Text.RegularExpressions;

namespace Moonshell.Desktop.Tests;

/// <summary>Tests, benchmarks, tools and scripts name no address off this machine, so nothing they run sends traffic elsewhere.</summary>
public sealed partial class LoopbackOnlyTests
{
    // The folders whose code runs on a developer's machine or in the test run.
    private static readonly string[] Folders = ["tests", "bench", "tools", "scripts"];

    // Dotted quads that are not addresses: (file name, text, why).
    private static readonly (string File, string Text, string Why)[] NotAddresses =
    [
        ("RequestTests.cs", "1.2.3.9", "a version number of four parts"),
        ("RequestTests.cs", "1.2.4.0", "a version number of four parts"),
    ];

    [GeneratedRegex(@"(?<![0-9.])\d{1,3}(?:\.\d{1,3}){3}(?![0-9.])")]
    private static partial Regex Ipv4();

    [GeneratedRegex(@"(?<![0-9A-Za-z:_.])\[?(?:[0-9A-Fa-f]{0,4}:){2,7}[0-9A-Fa-f]{0,4}\]?(?![0-9A-Za-z:_])")]
    private static partial Regex Ipv6();

    // A URL's host: a bracketed address or a name up to the port, path or end of the text.
    [GeneratedRegex(@"\b(?:https?|wss?|ftp)://(\[[^\]]*\]|[A-Za-z0-9.-]+)")]
    private static partial Regex UrlHost();

    [Fact]
    public void No_test_bench_tool_or_script_names_an_address_other_than_loopback()
    {
        var found = new List<string>();
        foreach (string folder in Folders)
        {
            // This file names the exceptions themselves.
            foreach (string file in SourceFiles(Path.Combine(Repository.Root, folder)).Where(f => Path.GetFileName(f) != "LoopbackOnlyTests.cs"))
            {
                string text = File.ReadAllText(file);
                string where = Path.GetRelativePath(Repository.Root, file);
                foreach (Match m in Ipv4().Matches(text).Concat(Ipv6().Matches(text)))
                {
                    if (IPAddress.TryParse(m.Value.Trim('[', ']'), out var address) && !IsLocal(address) && !Excused(file, m.Value))
                        found.Add($"{where}:{Line(text, m.Index)}: {m.Value}");
                }
                foreach (Match m in UrlHost().Matches(text))
                {
                    string host = m.Groups[1].Value.Trim('[', ']');
                    if (!IPAddress.TryParse(host, out _) && !IsLocalName(host))
                        found.Add($"{where}:{Line(text, m.Index)}: {m.Value}");
                }
            }
        }
        Assert.True(found.Count == 0,
            "Tests and tools talk only to loopback (127.0.0.0/8, ::1); these name another address:\n" + string.Join("\n", found));
    }

    private static bool IsLocal(IPAddress address) =>
        IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any);

    // localhost, and the reserved ".invalid" names, which never resolve (for addresses a check refuses before sending).
    private static bool IsLocalName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase);

    private static bool Excused(string file, string text) =>
        NotAddresses.Any(n => n.Text == text && Path.GetFileName(file) == n.File);

    private static int Line(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    // Every text file under the folder, build output left out; a file with a NUL byte in its start is binary.
    private static IEnumerable<string> SourceFiles(string folder)
    {
        if (!Directory.Exists(folder))
            yield break;
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part is "bin" or "obj" or "TestResults" or ".git" or "node_modules"))
                continue;
            var info = new FileInfo(file);
            if (info.Length > 4 << 20 || LooksBinary(file))
                continue;
            yield return file;
        }
    }

    private static bool LooksBinary(string file)
    {
        Span<byte> head = stackalloc byte[8192];
        using var stream = File.OpenRead(file);
        int n = stream.Read(head);
        return head[..n].Contains((byte)0);
    }
}
