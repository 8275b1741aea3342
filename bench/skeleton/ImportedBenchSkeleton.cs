using System.Globalization;
using System.Text;

namespace Moonshell.Bench;

// An export in the DragonBones editor's format, written out for the benchmark: 30 bones in a tree (each
// the child of the one half its index), 20 slots each showing an 8-vertex mesh weighted over its bone and
// that bone's parent, a two-bone IK constraint, and one animation keying every bone's rotation, a third
// of the positions and scales, half the slots' colours, a quarter of the meshes' vertices and two events.
internal static class ImportedBenchSkeleton
{
    public const int Bones = 30, Slots = 20;

    public static string Atlas => """
        {"name": "bench", "imagePath": "bench_tex.png", "width": 64, "height": 64,
         "SubTexture": [{"name": "m", "x": 0, "y": 0, "width": 32, "height": 32}]}
        """;

    public static string Data()
    {
        // Setup transforms in the editor's space (y down): each bone 10 pixels along its parent, turned 15 degrees.
        var world = new (double A, double B, double C, double D, double X, double Y)[Bones];
        double rad = -15 * Math.PI / 180, cos = Math.Cos(rad), sin = Math.Sin(rad);
        for (int i = 0; i < Bones; i++)
        {
            if (i == 0)
            {
                world[i] = (1, 0, 0, 1, 0, 0);
                continue;
            }
            var p = world[i / 2];
            // local: x' = cos x - sin y + 10, y' = sin x + cos y (a, b, c, d as the editor lists them: x' = a x + c y + tx)
            world[i] = (p.A * cos + p.C * sin, p.B * cos + p.D * sin, -p.A * sin + p.C * cos, -p.B * sin + p.D * cos,
                p.A * 10 + p.X, p.B * 10 + p.Y);
        }
        string M(int i) => string.Join(", ", new[] { world[i].A, world[i].B, world[i].C, world[i].D, world[i].X, world[i].Y }.Select(F));
        var b = new StringBuilder();
        b.Append("""{"name": "bench", "version": "5.5", "frameRate": 24, "armature": [{"name": "bench", "bone": [{"name": "b0"}""");
        for (int i = 1; i < Bones; i++)
            b.Append($$$""", {"name": "b{{{i}}}", "parent": "b{{{i / 2}}}", "length": 10, "transform": {"x": 10, "skX": -15, "skY": -15}}""");
        b.Append("""], "slot": [""");
        for (int i = 0; i < Slots; i++)
            b.Append(i > 0 ? ", " : "").Append($$"""{"name": "s{{i}}", "parent": "b{{i}}"}""");
        b.Append("""], "skin": [{"slot": [""");
        for (int i = 0; i < Slots; i++)
        {
            int other = i == 0 ? 1 : i / 2;
            var weights = new StringBuilder();
            for (int v = 0; v < 8; v++)
                weights.Append(v > 0 ? ", " : "").Append($"2, {i}, {F(0.6)}, {other}, {F(0.4)}");
            b.Append(i > 0 ? ", " : "").Append($$"""
                {"name": "s{{i}}", "display": [{"name": "m", "type": "mesh", "width": 32, "height": 32,
                 "vertices": [0, -3, 4, -3, 8, -3, 12, -3, 12, 3, 8, 3, 4, 3, 0, 3],
                 "uvs": [0, 0, 0.33, 0, 0.66, 0, 1, 0, 1, 1, 0.66, 1, 0.33, 1, 0, 1],
                 "triangles": [0, 1, 6, 0, 6, 7, 1, 2, 5, 1, 5, 6, 2, 3, 4, 2, 4, 5],
                 "weights": [{{weights}}], "slotPose": [{{M(i)}}], "bonePose": [{{i}}, {{M(i)}}, {{other}}, {{M(other)}}]}]}
                """);
        }
        b.Append("""]}], "ik": [{"name": "reach", "bone": "b29", "target": "b2", "chain": 1}], "animation": [{"name": "mixed", "duration": 24, "bone": [""");
        for (int i = 0; i < Bones; i++)
        {
            b.Append(i > 0 ? ", " : "").Append($$"""{"name": "b{{i}}", "rotateFrame": [{"duration": 12, "tweenEasing": 0}, {"duration": 12, "tweenEasing": 0, "rotate": -20}, {"duration": 0}]""");
            if (i % 3 == 0)
                b.Append(""", "translateFrame": [{"duration": 12, "curve": [0.25, 0, 0.75, 1]}, {"duration": 12, "tweenEasing": 0, "x": 5, "y": -5}, {"duration": 0}], "scaleFrame": [{"duration": 24, "tweenEasing": 0}, {"duration": 0, "x": 1.2, "y": 0.8}]""");
            b.Append('}');
        }
        b.Append("""], "slot": [""");
        for (int i = 0; i < Slots; i += 2)
            b.Append(i > 0 ? ", " : "").Append($$$"""{"name": "s{{{i}}}", "colorFrame": [{"duration": 24, "tweenEasing": 0}, {"duration": 0, "value": {"gM": 50, "bM": 50, "aM": 80}}]}""");
        b.Append("""], "ffd": [""");
        for (int i = 0; i < Slots; i += 4)
            b.Append(i > 0 ? ", " : "").Append($$"""{"name": "m", "slot": "s{{i}}", "frame": [{"duration": 12, "tweenEasing": 0}, {"duration": 12, "tweenEasing": 0, "offset": 8, "vertices": [1, 2, 1, 2, 1, 2, 1, 2]}, {"duration": 0}]}""");
        b.Append("""], "frame": [{"duration": 6}, {"duration": 12, "events": [{"name": "e"}]}, {"duration": 6, "events": [{"name": "e"}]}]}]}]}""");
        return b.ToString();
    }

    private static string F(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}
