/*
 * Turns pairs of entry name and content into archive bytes through BundleWriter, encoding text
 * content as UTF-8 first.
 */
using System.Text;
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

/// <summary>Builds small bundles for the content and web tests (images: <see cref="Moonshell.Tests.TestImages"/>).</summary>
internal static class TestBundles
{
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Bundle(params (string Name, byte[] Data)[] entries) =>
        BundleWriter.Write(entries.Select(e => KeyValuePair.Create(e.Name, e.Data)));

    public static byte[] Bundle(params (string Name, string Text)[] entries) =>
        Bundle(entries.Select(e => (e.Name, Utf8(e.Text))).ToArray());

    /// <summary>
    /// A fresh GUID keeps names apart across tests and runs: "tiles" becomes "tiles_" and 32 hex
    /// digits.
    /// </summary>
    public static string Unique(string stem) => $"{stem}_{Guid.NewGuid():N}";
}
