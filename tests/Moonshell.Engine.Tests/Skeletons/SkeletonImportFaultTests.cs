/*
 * Feeds damaged copies of a small synthetic DragonBones export to the importer and checks that
 * each is refused with a FormatException naming the item at fault. Changed applies an edit to
 * parsed JSON and gives back text, which Read then imports. The theory makes one edit to the
 * skeleton data per row; the facts cover the atlas and two exports refused for their size.
 */
using System.Text;
using System.Text.Json.Nodes;
using Moonshell.Engine.Skeletons;
using Moonshell.Tests;
using Xunit;

namespace Moonshell.Engine.Tests.Skeletons;

public class SkeletonImportFaultTests
{
    /// <summary>
    /// Returns the node inside the document, not a copy, so an assignment through it edits the text
    /// that Changed gives back.
    /// </summary>
    private static JsonNode Armature(JsonNode d) => d["armature"]![0]!;

    /// <summary>
    /// The indices follow the order of the synthetic data, so reordering its skin entries would aim
    /// the edits below at another display.
    /// </summary>
    private static JsonNode Mesh(JsonNode d) => Armature(d)["skin"]![0]!["slot"]![1]!["display"]![0]!;

    /// <summary>
    /// Each row is a label, an edit and a fragment of the expected message. The flat weights list
    /// holds, per vertex, a count and then bone and weight pairs: item 1 is vertex 0's bone and
    /// item 5 is vertex 1's first weight, so 0.2 beside the untouched 0.5 sums to 0.7. An IK chain
    /// of 2 counts the bones above the constrained one, hence three in all.
    /// </summary>
    public static TheoryData<string, Action<JsonNode>, string> Faults => new()
    {
        { "a bone cycle", d => Armature(d)["bone"]![1]!["parent"] = "lower", "the bones form a cycle: upper -> lower -> upper" },
        { "a missing parent", d => Armature(d)["bone"]![3]!["parent"] = "hip", "the bone 'target' has the parent 'hip', which is not a bone" },
        { "weights that do not sum to one", d => Mesh(d)["weights"]![5] = 0.2, "has weights summing to 0.7 for vertex 1; they must sum to 1" },
        { "a triangle index out of range", d => Mesh(d)["triangles"]![4] = 9, "has triangle index 9 (item 4), out of range for its 4 vertices" },
        { "a weight's bone out of range", d => Mesh(d)["weights"]![1] = 40, "weights vertex 0 to bone index 40, out of range for the 4 bones" },
        { "a draw-order slot out of range", d => Armature(d)["animation"]![0]!["zOrder"]!["frame"]![1]!["zOrder"]![0] = 7, "moves slot index 7 by 2, out of range" },
        { "a display key out of range", d => Armature(d)["animation"]![0]!["slot"]![0]!["displayFrame"]![1]!["value"] = 5, "shows display 5, out of range for the slot's 2 displays" },
        { "a number out of float range", d => Armature(d)["bone"]![1]!["transform"] = JsonNode.Parse("""{"x": 1e300}"""), "the bone 'upper', transform: \"x\" must be a finite number" },
        { "an unknown version", d => { d["version"] = "9.0"; d["compatibleVersion"] = "9.0"; }, "has the version '9.0', which the import does not read" },
        { "an unknown display type", d => Mesh(d)["type"] = "path", "has the type 'path'" },
        { "an armature nested in itself", d => Armature(d)["skin"]![0]!["slot"]![0]!["display"]![0] = JsonNode.Parse("""{"name": "arm", "type": "armature"}"""),
            "the display 'arm' of slot 'a' in skin 'default' shows the armature 'arm', which nests in itself: arm -> arm" },
        { "a nested armature the data lacks", d => Armature(d)["skin"]![0]!["slot"]![0]!["display"]![0] = JsonNode.Parse("""{"name": "ghost", "type": "armature"}"""),
            "shows the armature 'ghost', which the skeleton data 'Arm/arm_ske.json' does not have" },
        { "more slots than an import reads", d => Armature(d)["slot"] = new JsonArray(Enumerable.Range(0, 20_001).Select(i => (JsonNode)new JsonObject { ["name"] = $"s{i}", ["parent"] = "root" }).ToArray()),
            "the armature 'arm' has 20001 slots, more than the 20000 an import reads" },
        { "an IK chain of three", d => Armature(d)["ik"]![0]!["chain"] = 2, "the IK constraint 'reach' has a chain of 3 bones" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_export_is_refused_with_one_message_naming_the_item(string fault, Action<JsonNode> change, string message)
    {
        var e = Assert.Throws<FormatException>(() => DragonBonesSynthetic.Read(DragonBonesSynthetic.Changed(change)));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{fault}: {e.Message}");
    }

    [Fact]
    public void A_region_outside_its_image_and_a_turned_region_are_refused()
    {
        // The region is 32 wide, so from x 40 it would end at 72, past the image's 64.
        string outside = DragonBonesSynthetic.Changed(a => a["SubTexture"]![1]!["x"] = 40, DragonBonesSynthetic.Atlas);
        var e = Assert.Throws<FormatException>(() => DragonBonesSynthetic.Read(atlas: outside));
        Assert.Contains("the region 'strip' of the atlas 'Arm/arm_tex.json' at (40, 0) sized 32x32 lies outside its image 'Arm/arm_tex.png' of 64x32 pixels", e.Message);
        string turned = DragonBonesSynthetic.Changed(a => a["SubTexture"]![0]!["rotated"] = true, DragonBonesSynthetic.Atlas);
        Assert.Contains("is stored turned", Assert.Throws<FormatException>(() => DragonBonesSynthetic.Read(atlas: turned)).Message);
    }

    [Fact]
    public void Armatures_that_nest_many_slots_deep_are_refused_before_any_skeleton_is_built()
    {
        // Armature Ln has a bone and 20 slots, each showing L(n-1): 21, 441, 8,841, then 176,841 bones and slots per skeleton.
        var armatures = new JsonArray();
        for (int level = 0; level <= 5; level++)
        {
            // A JsonNode can have only one parent, so each level needs arrays and nodes of its
            // own.
            var slots = new JsonArray();
            var skin = new JsonArray();
            for (int i = 0; i < 20; i++)
            {
                slots.Add(JsonNode.Parse($$"""{"name": "s{{i}}", "parent": "root"}"""));
                skin.Add(JsonNode.Parse(level == 0 ? $$"""{"name": "s{{i}}", "display": [{"name": "box"}]}"""
                    : $$"""{"name": "s{{i}}", "display": [{"name": "L{{level - 1}}", "type": "armature"}]}"""));
            }
            // Inserting at the front lists L5 first and L0 last, so each nested armature comes
            // after the one that shows it.
            armatures.Insert(0, new JsonObject { ["name"] = $"L{level}", ["bone"] = JsonNode.Parse("""[{"name": "root"}]"""), ["slot"] = slots,
                ["skin"] = new JsonArray(new JsonObject { ["slot"] = skin }) });
        }
        string data = DragonBonesSynthetic.Changed(d => d["armature"] = armatures);
        var e = Assert.Throws<FormatException>(() => DragonBonesSynthetic.Read(data));
        // Each level makes 21 + 20 times the level below: 21 + 20 * 8,841 = 176,841. L3 is the
        // lowest level past 100,000, and the message names it rather than L4 or L5.
        Assert.Contains("the armature 'L3' makes 176841 bones and slots per skeleton with the armatures it nests, more than 100000", e.Message);
    }

    [Fact]
    public void A_million_keys_are_refused_before_they_are_held()
    {
        var frames = new StringBuilder("[");
        for (int i = 0; i < 1_000_000; i++)
            frames.Append(i == 0 ? "" : ",").Append("{\"duration\":1,\"x\":1}");
        frames.Append(']');
        // Strips the outer brackets and splices the keys in place of two existing ones. Replace
        // changes nothing when the text is not found, so it must match Data to the character.
        string data = DragonBonesSynthetic.Data.Replace("""{"duration": 10, "tweenEasing": 0}, {"duration": 0, "x": -50, "y": 50}""", frames.ToString()[1..^1]);
        // Read after the text is built, to leave that cost out. The counter adds up this thread's
        // allocations and does not fall when memory is collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => DragonBonesSynthetic.Read(data));
        Assert.Contains("brings the skeleton over 200000 keys", e.Message);
        // The file's own parse takes about its size; keys beyond the limit are never turned into timelines.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 40L * data.Length, "the refusal allocated far more than the file's size");
    }
}
