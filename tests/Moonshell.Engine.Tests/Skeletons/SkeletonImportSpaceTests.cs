using System.Text.Json.Nodes;
using Moonshell.Engine.Skeletons;
using Moonshell.Tests;
using Xunit;

namespace Moonshell.Engine.Tests.Skeletons;

/// <summary>The setup pose of every export, worked out here straight from its file by the editor's rules, against the imported skeleton's.</summary>
/// <remarks>
/// The editor's rules: a bone's transform (x, y, skX, skY, scX, scY) is relative to its parent, in image
/// space (y down, angles clockwise); its x axis is (scX cos skY, scX sin skY) and its y axis (-scY sin skX,
/// scY cos skX). A region display sits with its frame's centre (pivot 0.5, 0.5) on the display's origin, the
/// display transformed in its bone's space. Ours is the same picture with y up, at the skeleton's scale.
/// </remarks>
public class SkeletonImportSpaceTests
{
    private readonly record struct M(double A, double B, double C, double D, double X, double Y)
    {
        public static M Of(JsonNode? t)
        {
            double Get(string n, double d) => t?[n]?.GetValue<double>() ?? d;
            double skX = Get("skX", 0) * Math.PI / 180, skY = Get("skY", 0) * Math.PI / 180, scX = Get("scX", 1), scY = Get("scY", 1);
            return new M(scX * Math.Cos(skY), -scY * Math.Sin(skX), scX * Math.Sin(skY), scY * Math.Cos(skX), Get("x", 0), Get("y", 0));
        }

        public M Times(M o) => new(A * o.A + B * o.C, A * o.B + B * o.D, C * o.A + D * o.C, C * o.B + D * o.D, A * o.X + B * o.Y + X, C * o.X + D * o.Y + Y);
    }

    [Fact]
    public void Every_bone_and_region_of_every_export_is_where_the_editor_puts_it()
    {
        const float scale = 0.01f;
        int bones = 0, regions = 0;
        foreach (var e in DragonBonesFixture.All)
        {
            JsonNode armature = JsonNode.Parse(File.ReadAllText(Path.Combine(DragonBonesFixture.Root, e.Folder, e.Files + "_ske.json")))!["armature"]!
                .AsArray().First(a => a!["name"]!.GetValue<string>() == e.Armature)!;
            var skeleton = new Skeleton(DragonBonesFixture.Read(e, scale));
            var moved = IkMoved(armature);
            var world = new Dictionary<string, M>();
            foreach (JsonNode? bone in armature["bone"]!.AsArray())
            {
                string name = bone!["name"]!.GetValue<string>();
                string? parent = bone["parent"]?.GetValue<string>();
                world[name] = parent is null ? M.Of(bone["transform"]) : world[parent].Times(M.Of(bone["transform"]));
                if (moved.Contains(name))
                    continue;   // a constraint turns it away from its setup place
                Bone ours = skeleton.FindBone(name)!;
                M m = world[name];
                string at = $"{e.Folder}, bone {name}";
                Near(m.X * scale, ours.worldX, at);
                Near(-m.Y * scale, ours.worldY, at);
                Near(m.A, ours.a, at);        // y flips on both sides: a and d stay, b and c change sign
                Near(-m.B, ours.b, at);
                Near(-m.C, ours.c, at);
                Near(m.D, ours.d, at);
                bones++;
            }
            foreach (JsonNode? slot in armature["slot"]!.AsArray())
            {
                string name = slot!["name"]!.GetValue<string>(), bone = slot["parent"]!.GetValue<string>();
                if (moved.Contains(bone) || skeleton.FindSlot(name) is not { attachment: RegionAttachment region } ours)
                    continue;
                JsonNode display = armature["skin"]![0]!["slot"]!.AsArray().First(s => s!["name"]!.GetValue<string>() == name)!["display"]![slot["displayIndex"]?.GetValue<int>() ?? 0]!;
                // Without trimming the region's centre is the frame's, the display's origin.
                M centre = world[bone].Times(M.Of(display["transform"]));
                var corners = new float[8];
                region.ComputeWorldVertices(ours, corners);
                (double X, double Y) mid = ((corners[0] + corners[4]) / 2, (corners[1] + corners[5]) / 2);
                if (!Trimmed(e, region.regionName))
                {
                    Near(centre.X * scale, (float)mid.X, $"{e.Folder}, region of slot {name}");
                    Near(-centre.Y * scale, (float)mid.Y, $"{e.Folder}, region of slot {name}");
                    regions++;
                }
            }
        }
        Assert.True(bones > 60 && regions > 10, $"only {bones} bones and {regions} regions were compared");
    }

    private static bool Trimmed(DragonBonesFixture.Export e, string region)
    {
        JsonNode atlas = JsonNode.Parse(File.ReadAllText(Path.Combine(DragonBonesFixture.Root, e.Folder, e.Files + "_tex.json")))!;
        JsonNode r = atlas["SubTexture"]!.AsArray().First(s => s!["name"]!.GetValue<string>() == region)!;
        return r["frameX"] is not null || r["frameY"] is not null || r["frameWidth"] is not null;
    }

    // The bones a constraint turns: its chain's top and everything below it.
    private static HashSet<string> IkMoved(JsonNode armature)
    {
        var parents = armature["bone"]!.AsArray().ToDictionary(b => b!["name"]!.GetValue<string>(), b => b!["parent"]?.GetValue<string>());
        var tops = new HashSet<string>();
        foreach (JsonNode? ik in armature["ik"]?.AsArray() ?? [])
        {
            string bone = ik!["bone"]!.GetValue<string>();
            tops.Add((ik["chain"]?.GetValue<int>() ?? 0) == 1 ? parents[bone]! : bone);
        }
        bool Below(string? b) => b is not null && (tops.Contains(b) || Below(parents[b]));
        return parents.Keys.Where(Below).ToHashSet();
    }

    private static void Near(double expected, float actual, string at) =>
        Assert.True(Math.Abs(expected - actual) < 1e-3, $"{at}: expected {expected}, got {actual}");
}
