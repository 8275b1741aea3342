using System.Text.Json.Nodes;
using Moonshell.Engine.Skeletons;
using Moonshell.Tests;
using Xunit;

namespace Moonshell.Engine.Tests.Skeletons;

public class SkeletonImportTests
{
    private static Skeleton Posed(SkeletonData data, string animation, float seconds)
    {
        var skeleton = new Skeleton(data);
        var animator = new SkeletonAnimator(data);
        animator.SetAnimation(0, animation, false);
        animator.Update(seconds);
        animator.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Fact]
    public void Every_export_imports_and_plays_its_animation_with_finite_poses()
    {
        foreach (var e in DragonBonesFixture.All)
        {
            SkeletonData data = DragonBonesFixture.Read(e);
            var skeleton = new Skeleton(data);
            var animator = new SkeletonAnimator(data);
            animator.SetAnimation(0, e.Animation, true);
            for (int frame = 0; frame < 60; frame++)
            {
                animator.Update(1f / 30f);
                animator.Apply(skeleton);
                skeleton.UpdateWorldTransform();
                Rect box = skeleton.GetBounds();
                Assert.True(float.IsFinite(box.width) && float.IsFinite(box.height) && box.width > 0, $"{e.Folder} at frame {frame}: {box}");
            }
        }
    }

    [Fact]
    public void The_export_turns_into_our_space_with_its_skins_slots_and_constraints()
    {
        SkeletonData data = DragonBonesFixture.Read(DragonBonesFixture.All[1]);   // the weighted body
        Assert.Equal(70, data.bones.Count);
        Assert.Equal(96, data.slots.Count);
        Assert.Equal(4, data.ikConstraints.Count);
        Assert.Equal(SkeletonSkin.DefaultName, data.skins[0].name);   // the editor's unnamed skin
        Assert.True(Assert.IsType<MeshAttachment>(data.skins[0].GetAttachment(data.FindSlot("a_body"), "body/a_body")).weighted);

        SkeletonData arm = DragonBonesSynthetic.Read();
        Assert.Equal(["root", "upper", "lower", "target"], arm.bones.Select(b => b.name));
        Assert.Equal(1f, arm.bones[2].x, 4);            // 100 file pixels at the default scale
        Assert.Equal(0.5f, arm.slots[2].color.a, 4);     // aM 50
        Assert.Equal("strip", arm.slots[2].attachment);  // display 0 of slot c
    }

    [Fact]
    public void A_two_bone_constraint_reaches_its_target_and_bends_clockwise_on_the_screen()
    {
        Skeleton s = new(DragonBonesSynthetic.Read());
        Bone lower = s.FindBone("lower")!, upper = s.FindBone("upper")!;
        float tipX = lower.worldX + lower.a * 1f, tipY = lower.worldY + lower.c * 1f;   // 100 pixels along the lower bone
        Assert.Equal(1.5f, tipX, 3);
        Assert.Equal(0f, tipY, 3);
        Assert.True(lower.worldY < -0.5f, $"the elbow is at y {lower.worldY}: bent clockwise it lies below the line to the target");
        Assert.Equal(1f, MathF.Sqrt(lower.worldX * lower.worldX + lower.worldY * lower.worldY), 3);   // the upper bone keeps its length

        // Mirrored, the bend mirrors too: the elbow goes above.
        s.flipY = true;
        s.UpdateWorldTransform();
        Assert.True(lower.worldY > 0.5f, $"flipped, the elbow is at y {lower.worldY}");
        Assert.Equal(1.5f, lower.worldX + lower.a, 3);
        Assert.Equal(0f, upper.worldX, 4);
    }

    [Fact]
    public void A_weighted_vertex_lands_on_the_weighted_sum_of_its_bones_and_deform_keys_move_it()
    {
        SkeletonData data = DragonBonesSynthetic.Read();
        Skeleton s = new(data);
        Slot b = s.FindSlot("b")!;
        var mesh = Assert.IsType<MeshAttachment>(b.attachment);
        Assert.True(mesh.weighted);
        var world = new float[8];
        mesh.ComputeWorldVertices(b, world);
        // Vertex 1 is (100, -10) in image space, half on each bone: in the upper bone's space (1, 0.1), in the lower's (0, 0.1).
        Bone upper = s.FindBone("upper")!, lower = s.FindBone("lower")!;
        float ux = upper.a * 1f + upper.b * 0.1f + upper.worldX, lx = lower.b * 0.1f + lower.worldX;
        Assert.Equal((ux + lx) / 2f, world[2], 4);

        // Halfway through "swing" the deform key has moved vertex 1 by half of (0, 20) image pixels: 0.1 units down.
        Skeleton half = Posed(data, "swing", 0.5f);
        Slot hb = half.FindSlot("b")!;
        var moved = new float[8];
        mesh.ComputeWorldVertices(hb, moved);
        Assert.Equal(4, hb.deformCount / 2);
        Assert.Equal(-0.1f, hb.deform[3], 4);
    }

    [Fact]
    public void Display_colour_draw_order_and_event_keys_play_as_the_file_keys_them()
    {
        SkeletonData data = DragonBonesSynthetic.Read();
        var trace = new List<string>();
        var animator = new SkeletonAnimator(data);
        animator.EventFired += (_, e) => trace.Add($"{e.name} {e.intValue} {e.floatValue} {e.stringValue} at {e.time}");
        animator.SetAnimation(0, "swing", false);
        var s = new Skeleton(data);
        string Frame(float dt)
        {
            animator.Update(dt);
            animator.Apply(s);
            Slot c = s.FindSlot("c")!;
            return $"{c.attachmentName ?? "none"} {c.color.a:0.00} {string.Join("", s.drawOrder.Select(x => x.data.name))}";
        }
        // Display 0 until 0.5 s, display 1 until the end, then none; the alpha fades from 1 to 0 over the
        // second; from 0.5 s slot "a" is drawn two places later, and the last key draws the setup order.
        Assert.Equal(["strip 0.75 abc", "box 0.25 bca", "none 0.00 abc"], new[] { Frame(0.25f), Frame(0.5f), Frame(0.5f) });
        Assert.Equal(["hit 3 0.5 boom at 0.5"], trace);
    }

    [Fact]
    public void A_nested_armature_plays_its_own_animation_hung_on_its_slot_s_bone_and_draws_in_its_place()
    {
        SkeletonData data = DragonBonesFixture.Read(DragonBonesFixture.All.Single(e => e.Folder == "mecha_1502b"));
        var s = new Skeleton(data);
        Slot slot = s.FindSlot("weapon_r")!;
        var nested = slot.nested!.Value;
        Assert.Equal("weapon_1502b_r", nested.Skeleton.data.name);
        Assert.Equal("idle", nested.Animator.GetTrack(0)!.animation.name);   // the nested armature's own default action

        nested.Animator.SetAnimation(0, "fire_01", true);          // its idle is a single pose; firing lasts
        s.UpdateNested(0.125f);
        s.UpdateWorldTransform();
        Assert.Equal(0.125f % nested.Animator.GetTrack(0)!.animation.duration, nested.Animator.GetTrack(0)!.time, 4);
        Bone root = nested.Skeleton.bones[0], on = slot.bone;
        Assert.Equal(on.a * root.x + on.b * root.y + on.worldX, root.worldX, 4);   // the display has no transform of its own
        Assert.Equal(on.c * root.x + on.d * root.y + on.worldY, root.worldY, 4);

        // The weapon's own box lies within the mecha's, and leaves with it.
        Rect all = s.GetBounds(), weapon = nested.Skeleton.GetBounds();
        Assert.True(weapon.width > 0 && weapon.x >= all.x && weapon.x + weapon.width <= all.x + all.width + 1e-4f, $"{weapon} in {all}");
        slot.SetAttachment(null);
        Assert.Null(slot.nested);
    }
}
