/*
 * Checks that skeleton data is validated while it is read and that its bones are put in order.
 * Edit makes a single change to the good fixture text, SkeletonFixture.Data reads the result, and
 * the error must name the item at fault. The last test reads a very long chain of bones to check
 * the order and the depth the reader can take.
 */
using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.Tests.Skeletons;

[Collection("Engine")]
public class SkeletonFormatTests
{
    /// <summary>
    /// Replace does nothing when the text is absent, so the check comes first. Without it, a change
    /// to the fixture would leave a case testing good data. Every occurrence is replaced.
    /// </summary>
    private static string Edit(string from, string to)
    {
        Assert.Contains(from, SkeletonFixture.Json);
        return SkeletonFixture.Json.Replace(from, to);
    }

    /// <summary>
    /// The columns are the text to find, its replacement and a part of the message. In the cycle
    /// case root gets the parent head, which leads by way of body back to root. In the key order
    /// case key 0 moves to time 2, so the error falls on key 1, which is now earlier.
    /// </summary>
    [Theory]
    [InlineData("\"parent\": \"root\", \"y\": 8", "\"parent\": \"torso\", \"y\": 8", "the bone 'body' has the parent 'torso', which is not a bone of the skeleton")]
    [InlineData("{\"name\": \"root\"}", "{\"name\": \"root\", \"parent\": \"head\"}", "the bones form a cycle: root -> head -> body -> root")]
    [InlineData("\"slots\": {\"arm\"", "\"slots\": {\"cape\"", "the animation 'walk' names the slot 'cape', which the skeleton does not have")]
    [InlineData("\"bones\": {\"arm\"", "\"bones\": {\"leg\"", "the animation 'idle' names the bone 'leg', which the skeleton does not have")]
    [InlineData("\"region\": \"head-blue\"", "\"region\": \"head-green\"", "the attachment 'head' of slot 'head' in skin 'blue' shows the region 'head-green', which the atlas 'Skeletons/hero.spriteatlas' does not have")]
    [InlineData("{\"name\": \"head\", \"bone\": \"head\"", "{\"name\": \"head\", \"bone\": \"neck\"", "the slot 'head' sits on the bone 'neck', which is not a bone of the skeleton")]
    [InlineData("\"name\": null}]", "\"name\": \"sword\"}]", "key 1 shows the attachment 'sword', which no skin has for the slot 'arm'")]
    [InlineData("{\"time\": 0.75, \"name\": \"step\"}", "{\"time\": 0.75, \"name\": \"jump\"}", "the animation 'walk' fires the event 'jump', which the skeleton's \"events\" do not declare")]
    [InlineData("{\"time\": 0, \"angle\": 0}", "{\"time\": 2, \"angle\": 0}", "the animation 'idle', bone 'arm', rotate key 1 comes before the key ahead of it")]
    [InlineData("{\"time\": 0, \"angle\": 0}", "{\"time\": 0, \"angel\": 0}", "rotate key 0 has the unknown member \"angel\"")]
    [InlineData("\"bone\": \"body\", \"attachment\": \"body\"", "\"bone\": \"body\", \"attachment\": \"torso\"", "the slot 'body' shows the attachment 'torso', which no skin has for it")]
    [InlineData("\"events\": [{\"name\": \"step\", \"string\": \"any\"}]", "\"events\": {\"name\": \"step\"}", "the skeleton: \"events\" must be a list")]
    [InlineData("\"format\": 1,", "\"format\": 1, \"frames\": [],", "the skeleton has the unknown member \"frames\"")]
    [InlineData("{\"name\": \"arm\", \"parent\"", "{\"name\": \"body\", \"parent\"", "the bone name 'body' occurs twice")]
    public void Bad_skeleton_data_is_rejected_with_one_error_naming_the_item(string from, string to, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonFixture.Data(Edit(from, to)));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Bone i has the parent i + 1 and only the last has none, so every parent is listed after its
    /// child. Following parents with one nested call per bone would go up to 200,000 calls deep,
    /// and a stack overflow ends a .NET process instead of failing one test.
    /// </summary>
    [Fact]
    public void A_long_chain_of_bones_listed_children_first_loads_without_exhausting_the_stack()
    {
        const int n = 200_000;
        var bones = string.Join(", ", Enumerable.Range(0, n).Select(i => i == n - 1 ? $"{{\"name\": \"b{i}\"}}" : $"{{\"name\": \"b{i}\", \"parent\": \"b{i + 1}\"}}"));
        // Just the atlas and the bones are given, so this also shows that slots, skins, events and
        // animations may be left out.
        SkeletonData data = SkeletonFixture.Data($$"""{"atlas": {"asset": "{{SkeletonFixture.AtlasPath}}"}, "bones": [{{bones}}]}""");
        // Parents come first in the result, so the root b199999 moves to index 0.
        Assert.Equal($"b{n - 1}", data.bones[0].name);
        // The last place belongs to b0, whose parent b1 is right before it at n - 2 = 199998.
        Assert.Equal(n - 2, data.bones[n - 1].parent);
    }
}
