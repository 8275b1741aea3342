/*
 * Converts one display at a time while the armature's skins are read. Region places the trimmed
 * picture by its pivot and yields four corners; Mesh checks its lists, maps texture coordinates to
 * the atlas and yields one of two forms. An unweighted mesh has the display's transform built into
 * its vertices, while a weighted one goes through Weights, which uses the slot and bone poses
 * instead. Positions are worked out in the editor's space, then flipped and scaled at the end.
 */
using System.Text.Json;

namespace Moonshell.Engine.Skeletons;

// Turns an export's image and mesh displays into region and mesh attachments in our space (y up, units).
internal static class DragonBonesDisplays
{
    // Weights may be rounded in the file; further off than this, a vertex's weights are a fault.
    private const float WeightTolerance = 0.01f;

    public static RegionAttachment Region(JsonReader d, string name, AtlasRegion region, Affine display, float scale)
    {
        float px = 0.5f, py = 0.5f;
        if (d.Has("pivot"))
        {
            var p = new JsonReader(d.Required("pivot"), $"{d.What}, pivot");
            px = p.Float("x", 0.5f);
            py = p.Float("y", 0.5f);
        }
        // The region's pixels sit in its untrimmed frame, whose pivot lies on the display's origin.
        float left = -region.frameWidth * px - region.frameX, top = -region.frameHeight * py - region.frameY;
        // Rows run down, so the bottom is the larger y. A 40x20 region with frameX -4 and frameY
        // -6 in a 50x30 frame, pivot in the middle, gives left -25 + 4 = -21, top -15 + 6 = -9,
        // right 19 and bottom 11.
        float right = left + region.width, bottom = top + region.height;
        ReadOnlySpan<float> local = [left, bottom, right, bottom, right, top, left, top]; // bottom left first, as drawn
        var corners = new float[8];
        for (int i = 0; i < 8; i += 2)
            (corners[i], corners[i + 1]) = Up(display.Apply(local[i], local[i + 1]), scale);
        // The size passed on is the untrimmed frame's, not that of the corners.
        return new RegionAttachment(name, region.name, region.sprite, corners, SkeletonAttachment.RegionUvs(region.sprite),
            region.frameWidth * scale, region.frameHeight * scale, Color.white);
    }

    public static MeshAttachment Mesh(JsonReader d, string name, AtlasRegion region, Affine display, DragonBonesArmature armature, int slot)
    {
        float scale = armature.Scale;
        float[] vertices = DragonBonesImport.Floats(d, "vertices", ref armature.Budget.Numbers);
        float[] uvs = DragonBonesImport.Floats(d, "uvs", ref armature.Budget.Numbers);
        int[] triangles = DragonBonesImport.Ints(d, "triangles", ref armature.Budget.Numbers);
        int n = vertices.Length / 2;
        if (vertices.Length % 2 != 0 || n == 0)
            throw new FormatException($"{d.What} needs \"vertices\" as x, y pairs");
        if (uvs.Length != vertices.Length)
            throw new FormatException($"{d.What} has {uvs.Length / 2} texture coordinates for {n} vertices");
        if (triangles.Length % 3 != 0)
            throw new FormatException($"{d.What} has \"triangles\" that are not triples of vertex indices");
        for (int i = 0; i < triangles.Length; i++)
        {
            // As a uint, a negative index becomes a huge value, so one comparison refuses both
            // ends.
            if ((uint)triangles[i] >= (uint)n)
                throw new FormatException($"{d.What} has triangle index {triangles[i]} (item {i}), out of range for its {n} vertices");
        }
        // uvs are relative to the region, texUvs to the whole texture: u 0.5 in a region at x 100,
        // 50 wide, on a texture 200 wide gives (100 + 25) / 200 = 0.625. Without a sprite they
        // stay 0.
        var texUvs = new float[uvs.Length];
        if (region.sprite is { } sprite)
        {
            float tw = sprite.texture.width, th = sprite.texture.height;
            for (int i = 0; i < uvs.Length; i += 2)
            {
                texUvs[i] = (region.x + uvs[i] * region.width) / tw;
                texUvs[i + 1] = (region.y + uvs[i + 1] * region.height) / th;
            }
        }
        float width = d.Float("width", region.width) * scale, height = d.Float("height", region.height) * scale;
        if (!d.Has("weights"))
        {
            var local = new float[vertices.Length];
            for (int i = 0; i < vertices.Length; i += 2)
                (local[i], local[i + 1]) = Up(display.Apply(vertices[i], vertices[i + 1]), scale);
            return new MeshAttachment(name, region.name, region.sprite, width, height, Color.white, texUvs, triangles, local, null, null);
        }
        var (counts, weights) = Weights(d, vertices, armature);
        return new MeshAttachment(name, region.name, region.sprite, width, height, Color.white, texUvs, triangles, null, counts, weights);
    }

    // Each vertex's bones, with the vertex in each bone's setup space and the turn that carries a deform offset there.
    private static (int[] Counts, MeshAttachment.Influence[] Weights) Weights(JsonReader d, float[] vertices, DragonBonesArmature armature)
    {
        float scale = armature.Scale;
        float[] weights = DragonBonesImport.Floats(d, "weights", ref armature.Budget.Numbers);
        float[] slotPose = DragonBonesImport.Floats(d, "slotPose", ref armature.Budget.Numbers);
        float[] bonePose = DragonBonesImport.Floats(d, "bonePose", ref armature.Budget.Numbers);
        Affine slot = slotPose.Length == 0 ? Affine.Identity : slotPose.Length == 6 ? Affine.FromList(slotPose)
            : throw new FormatException($"{d.What} has a \"slotPose\" that is not six numbers");
        if (bonePose.Length % 7 != 0)
            throw new FormatException($"{d.What} has a \"bonePose\" that is not groups of a bone index and six numbers");
        int fileBones = armature.FileBones.Length;
        var poses = new Dictionary<int, Affine>();
        for (int i = 0; i < bonePose.Length; i += 7)
        {
            int b = (int)bonePose[i];
            // Comparing with the cast refuses fractions such as 1.5. If a bone is posed twice, the
            // later group wins.
            if (b != bonePose[i] || (uint)b >= (uint)fileBones)
                throw new FormatException($"{d.What} poses bone index {bonePose[i]}, out of range for the {fileBones} bones");
            poses[b] = Affine.FromList(bonePose.AsSpan(i + 1, 6));
        }
        int n = vertices.Length / 2;
        var counts = new int[n];
        var influences = new List<MeshAttachment.Influence>(n * 2);
        int at = 0;
        for (int v = 0; v < n; v++)
        {
            if (at >= weights.Length)
                throw new FormatException($"{d.What} has weights for {v} of its {n} vertices");
            // The list holds, per vertex, a bone count and then that many pairs of file bone index
            // and weight: 2, 0, 0.75, 3, 0.25 is one vertex on bones 0 and 3, and moves the
            // position on by 5.
            int count = (int)weights[at];
            if (count != weights[at] || count < 1 || at + 1 + count * 2 > weights.Length)
                throw new FormatException($"{d.What} has a bad bone count {weights[at]} in the weights of vertex {v}");
            float sum = 0f;
            for (int k = 0; k < count; k++)
                sum += weights[at + 2 + k * 2];
            // Written as a negation so that NaN fails too. A sum within the tolerance is evened
            // out below: two weights of 0.4975 sum to 0.995 and are each stored as 0.5.
            if (!(MathF.Abs(sum - 1f) <= WeightTolerance))
                throw new FormatException($"{d.What} has weights summing to {sum} for vertex {v}; they must sum to 1");
            var (px, py) = slot.Apply(vertices[v * 2], vertices[v * 2 + 1]);
            counts[v] = count;
            for (int k = 0; k < count; k++)
            {
                float fb = weights[at + 1 + k * 2];
                int b = (int)fb;
                if (b != fb || (uint)b >= (uint)fileBones)
                    throw new FormatException($"{d.What} weights vertex {v} to bone index {fb}, out of range for the {fileBones} bones");
                // A bone without a bonePose entry falls back on its setup transform, which is also
                // indexed by file bone and in unscaled file pixels.
                Affine pose = poses.TryGetValue(b, out Affine p) ? p : armature.BoneSetup(b);
                Affine inverse = pose.Inverse() ?? throw new FormatException($"{d.What} poses bone index {b} with a matrix that cannot be inverted");
                var (lx, ly) = inverse.Apply(px, py);
                // The slot pose applies first, then the bone's inverse. Only the matrix part is
                // passed on, since an offset has no position for tx and ty to shift. With an
                // identity slot pose and an unturned bone scaled by 2, turn.a is 0.5, so an offset
                // of 4 along x becomes 2.
                Affine turn = inverse.Then(slot);
                // Into our space: y flips on both sides of the turn, so its off-diagonal entries change sign.
                influences.Add(new MeshAttachment.Influence(armature.FileBones[b], lx * scale, -ly * scale, weights[at + 2 + k * 2] / sum,
                    turn.a, -turn.b, -turn.c, turn.d));
            }
            at += 1 + count * 2;
        }
        if (at != weights.Length)
            throw new FormatException($"{d.What} has {weights.Length - at} numbers of weights beyond its {n} vertices");
        // The influences lie in one flat list in vertex order, so a reader must step through it by
        // the counts.
        return (counts, influences.ToArray());
    }

    /// <summary>
    /// The point (10, 20) at scale 0.01 becomes (0.1, -0.2).
    /// </summary>
    public static (float, float) Up((float X, float Y) p, float scale) => (p.X * scale, -p.Y * scale);
}
