/*
 * Checks ContentNames.Problem against a table of names, each judged under two rules. The default
 * rule only asks that a name stays inside its folder, while the Plain rule also refuses names that
 * are empty, oddly written or too long in one part. A null result means the name is accepted;
 * otherwise the exact message text is compared.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

public class ContentNamesTests
{
    /// <summary>
    /// This wording is passed to Problem and comes back inside the message, so Climbs has to end
    /// with the same words.
    /// </summary>
    private const string Within = "the test folder";
    private const string Climbs = "is absolute or climbs out of the test folder";

    /// <summary>
    /// A name that leaves its folder gives the same message under both rules. The length limit
    /// counts UTF-8 bytes in each part: 128 letters of two bytes make 256 and are refused, while
    /// 2000 parts of three letters, 7999 characters with their slashes, pass.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Names => new()
    {
        // what, name, problem as packed content (contained), problem as a plain name
        { "a plain path", "UI/atlas.png", null, null },
        { "spaces and dots inside a part", "Lua/my game.lua.bytes", null, null },
        { "a leading dot inside a part", "UI/.hidden", null, null },
        { "absolute", "/etc/passwd", Climbs, Climbs },
        { "absolute with a backslash", "\\etc\\passwd", Climbs, Climbs },
        { "a drive letter", "C:/Windows/win.ini", Climbs, Climbs },
        { "a drive letter without a separator", "c:x", Climbs, Climbs },
        { "a '..' part", "UI/../../x", Climbs, Climbs },
        { "a '..' part between backslashes", "a\\..\\..\\b", Climbs, Climbs },
        { "only '..'", "..", Climbs, Climbs },
        { "a NUL", "UI/a.png\0.txt", Climbs, Climbs },
        { "empty", "", null, "is empty" },
        { "white space only", "  ", null, "is empty" },
        { "a carriage return", "x\rb", null, "holds a control character" },
        { "a backslash", "UI\\a.png", null, "holds a backslash ('/' separates folders)" },
        { "\"./\" in front", "./a.png", null, "has a \".\" part" },
        { "a '.' part inside", "UI/./a.png", null, "has a \".\" part" },
        { "a trailing slash", "UI/", null, "has an empty part (\"//\" or a trailing \"/\")" },
        { "a double slash", "UI//a.png", null, "has an empty part (\"//\" or a trailing \"/\")" },
        { "a part of 255 bytes", "UI/" + new string('a', 255), null, null },
        { "a part of 256 bytes", "UI/" + new string('a', 256), null, "has a part longer than 255 bytes, more than a file name can hold" },
        { "a part of 128 two-byte letters", new string('é', 128), null, "has a part longer than 255 bytes, more than a file name can hold" },
        { "a long path of short parts", string.Join('/', Enumerable.Repeat("abc", 2000)), null, null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_checked_against_its_folder_by_one_rule(string what, string name, string? contained, string? plain)
    {
        var asContent = ContentNames.Problem(name, Within);
        var asPlain = ContentNames.Problem(name, Within, ContentNameRule.Plain);
        // Both results are compared in one assertion, so a failure prints the row's description
        // and both outcomes together.
        Assert.True(contained == asContent && plain == asPlain, $"{what}: contained {asContent ?? "ok"}, plain {asPlain ?? "ok"}");
    }
}
