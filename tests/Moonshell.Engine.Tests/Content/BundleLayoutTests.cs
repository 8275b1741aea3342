/*
 * Pins the naming rule by example: besides the removals, names are lower-cased, dots become
 * underscores, folders outside the package are kept, and an empty or null path gives null.
 */
using Moonshell.Engine.Content;

namespace Moonshell.Engine.Tests.Content;

public class BundleLayoutTests
{
    [Theory]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes")]
    [InlineData("Assets/AssetsPackage/Lua", "lua")]
    [InlineData("Assets/AssetsPackage/UI/Main Menu/A.B.png", "ui/mainmenu/a_b_png")]
    [InlineData("Assets/Other/X Y.png", "assets/other/xy_png")]
    [InlineData("Plain.Name", "plain_name")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_naming_rule_drops_the_package_prefix_spaces_and_dots(string? path, string? expected)
    {
        Assert.Equal(expected, BundleLayout.ToBundleName(path));
    }
}
