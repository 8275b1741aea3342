/*
 * Checks which font files get picked and which of them draws a character, against the fonts
 * installed on the machine. FontLocator turns a setting, an environment list or a folder search
 * into paths; FontFallbackChain opens such paths and answers with the index of a face. SystemFonts
 * runs the real search for the tests that need its two files, so they fail rather than skip where
 * one is missing. Refused files and fonts not found are added to a list the caller passes in.
 */
using Moonshell.Desktop.Text;

namespace Moonshell.Desktop.Tests.Text;

public class FontTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files here.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("moonshell-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static IReadOnlyList<string> SystemFonts()
    {
        var problems = new List<string>();
        // With neither a setting nor an environment list (both null), the folder search decides.
        IReadOnlyList<string> files = FontLocator.Resolve(null, null, FontLocator.DefaultSearchFolders(), problems);
        Assert.True(files.Count == 2, "the system fonts are missing: " + string.Join("; ", problems));
        return files;
    }

    [Fact]
    public void Search_finds_the_Latin_font_then_the_Chinese_one()
    {
        IReadOnlyList<string> files = SystemFonts();
        Assert.Equal("DejaVuSans.ttf", Path.GetFileName(files[0]));
        Assert.Equal("DroidSansFallbackFull.ttf", Path.GetFileName(files[1]));
    }

    [Fact]
    public void Each_character_comes_from_the_first_font_that_has_it()
    {
        using var chain = new FontFallbackChain(SystemFonts());
        Assert.Equal(0, chain.FaceFor('A'));
        Assert.Equal(0, chain.FaceFor('é'));
        Assert.Equal(1, chain.FaceFor('中'));
        Assert.Equal(1, chain.FaceFor('，'));
        // A private-use code point that neither font covers: -1 means no face has it.
        Assert.Equal(-1, chain.FaceFor(0x10FFFD));
        // Both baselines come from the fonts' own metrics and lie in the upper part of the line.
        Assert.All(chain.Faces, f => Assert.InRange(f.BaselineRatio, 0.6f, 0.95f));
    }

    [Fact]
    public void A_named_font_comes_first_in_its_own_list_and_falls_back_to_the_default_ones()
    {
        var problems = new List<string>();
        var named = FontLocator.ResolveNamed(problems);
        Assert.True(named.Count == 1, "the monospace font is missing: " + string.Join("; ", problems));
        Assert.Equal(("mono", "DejaVuSansMono.ttf"), (named[0].Name, Path.GetFileName(named[0].File)));

        using var chain = new FontFallbackChain(SystemFonts());
        Assert.True(chain.AddNamed(named[0].Name, named[0].File));
        int mono = chain.ListFor("mono");
        // The named face is numbered after the two default ones, 0 and 1. Its list tries face 2
        // first, so 'A' gives 2, while '中' falls back to 1.
        Assert.Equal(2, chain.FirstFace(mono));
        Assert.Equal(2, chain.FaceFor('A', mono));
        Assert.Equal(1, chain.FaceFor('中', mono));
        // The default list, and any name not added, leave the named font out.
        Assert.Equal(0, chain.ListFor("serif"));
        Assert.Equal(0, chain.FaceFor('A'));
        Assert.Equal(0, chain.FaceFor('A', chain.ListFor("")));
    }

    [Fact]
    public void The_environment_list_wins_over_the_search_and_the_setting_wins_over_both()
    {
        IReadOnlyList<string> system = SystemFonts();
        string copy = Path.Combine(_dir, "Mine.ttf");
        // The copy's path differs from the system font's, so the path returned shows which source
        // won.
        File.Copy(system[1], copy);

        Assert.Equal([copy], FontLocator.Resolve(null, copy, [_dir]));
        Assert.Equal([system[0]], FontLocator.Resolve([system[0]], copy, [_dir]));
    }

    [Fact]
    public void Unusable_files_are_named_and_the_search_takes_over()
    {
        IReadOnlyList<string> system = SystemFonts();
        string ttc = Path.Combine(_dir, "Collection.ttc");
        // A single zero byte is no readable collection, so the refusal has to come from the
        // extension.
        File.WriteAllBytes(ttc, [0]);
        var problems = new List<string>();

        // Colons separate the entries. notes.txt is never created, yet its extension is what gets
        // reported, not its absence.
        IReadOnlyList<string> files = FontLocator.Resolve(null, $"{ttc}:{_dir}/missing.ttf:{_dir}/notes.txt",
            FontLocator.DefaultSearchFolders(), problems);

        Assert.Equal(system, files);
        Assert.Contains(problems, p => p.Contains("Collection.ttc") && p.Contains("font collection"));
        Assert.Contains(problems, p => p.Contains("missing.ttf") && p.Contains("does not exist"));
        Assert.Contains(problems, p => p.Contains("notes.txt") && p.Contains("not a .ttf or .otf"));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_left_out_of_the_chain()
    {
        string fake = Path.Combine(_dir, "Fake.ttf");
        File.WriteAllText(fake, "not a font");
        var problems = new List<string>();
        // The extension is acceptable here, so only opening the file can reveal the bad content;
        // the constructor reports it and carries on.
        using var chain = new FontFallbackChain([fake, SystemFonts()[0]], problems);
        Assert.Single(chain.Faces);
        Assert.Contains(problems, p => p.Contains("Fake.ttf"));
    }

    [Fact]
    public void Nothing_found_is_reported_per_font()
    {
        var problems = new List<string>();
        Assert.Empty(FontLocator.Resolve(null, null, [_dir], problems));
        // The folder is empty: one problem for the Latin font, one for the Chinese.
        Assert.Equal(2, problems.Count);
    }
}
