/*
 * Checks where a skeleton's bones, bounds and attachments end up, first from the pose code alone
 * and then through the WorldSkeleton component. Posed runs the whole path for one moment: it
 * builds a skeleton from the fixture data, sets the skin, advances an animator, applies it and
 * updates the world transforms. The last two tests step a TestHost instead and read the mesh the
 * component fills.
 */
using Moonshell.Engine.Skeletons;

namespace Moonshell.Engine.Tests.Skeletons;

/// <summary>
/// xunit does not run the classes of one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public class SkeletonPoseTests
{
    /// <summary>
    /// An empty animation name leaves the track unset and so gives the setup pose. Each call builds
    /// a new skeleton and animator, so no pose carries over between cases.
    /// </summary>
    private static Skeleton Posed(string animation, float time, string skin = "red")
    {
        SkeletonData data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        skeleton.SetSkin(skin);
        var animator = new SkeletonAnimator(data);
        if (animation.Length > 0)
            animator.SetAnimation(0, animation, loop: false);
        animator.Update(time);
        animator.Apply(skeleton);
        // Apply changes the bones' local values; world positions and bounds follow only once this
        // step has carried them through the parents.
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_setup_pose_puts_bones_through_their_parents_and_bounds_cover_the_attachments_shown()
    {
        Skeleton s = Posed("", 0f);
        Assert.Equal(["root", "body", "arm", "head"], s.bones.Select(b => b.name));   // parents first, whatever the file order
        Bone arm = s.FindBone("arm")!;
        Near(1.0f, arm.worldX);
        Near(0.8f, arm.worldY);
        Rect box = s.GetBounds();
        Near(-0.8f, box.x);
        Near(0f, box.y);
        Near(3.4f, box.width);
        Near(3.2f, box.height);

        Rect headless = Posed("", 0f, skin: "").GetBounds();   // the head has no attachment outside a skin
        Near(1.6f, headless.height);
        s.flipX = true;
        s.UpdateWorldTransform();
        // The box ran from -0.8 to -0.8 + 3.4 = 2.6, so mirrored about x 0 it starts at -2.6.
        Near(-2.6f, s.GetBounds().x);
    }

    [Fact]
    public void Timelines_interpolate_in_a_line_hold_stepped_keys_and_switch_attachments()
    {
        Skeleton idle = Posed("idle", 0.5f);
        Near(45f, idle.FindBone("arm")!.worldRotation);

        // The body moves from 0 to 1 in the first 0.5 s, hence 0.5 at 0.25 s; the alpha is 1 minus
        // the time, and the arm's attachment is gone from 0.5 s on.
        var cases = new (float Time, float BodyX, bool ArmShown, float ArmAlpha)[]
        {
            (0f, 0f, true, 1f),
            (0.25f, 0.5f, true, 0.75f),
            (0.5f, 1.0f, false, 0.5f),
            (0.9f, 1.0f, false, 0.1f),     // stepped: the value at 0.5 holds until the key at 1
            (1.0f, 0f, false, 0f),
            (5.0f, 0f, false, 0f),         // past the end a non-looping animation holds its last pose
        };
        foreach (var (time, bodyX, armShown, alpha) in cases)
        {
            Skeleton walk = Posed("walk", time);
            Near(bodyX, walk.FindBone("body")!.worldX);
            Assert.Equal(armShown, walk.FindSlot("arm")!.attachment is not null);
            Near(alpha, walk.FindSlot("arm")!.color.a);
        }
    }

    [Fact]
    public void A_skin_changes_the_attachments_it_holds_and_an_unknown_skin_is_refused()
    {
        Skeleton s = Posed("", 0f, skin: "red");
        Assert.Equal("head-red", s.FindSlot("head")!.attachment!.regionName);
        s.SetSkin("blue");
        Assert.Equal("head-blue", s.FindSlot("head")!.attachment!.regionName);
        Assert.Equal("arm", s.FindSlot("arm")!.attachment!.regionName);   // from the default skin
        var e = Assert.Throws<ArgumentException>(() => s.SetSkin("green"));
        Assert.Equal("the skeleton 'hero' has no skin 'green'", e.Message);
        // The refused call leaves the skin set before it in place.
        Assert.Equal("blue", s.skin!.name);
    }

    [Fact]
    public void A_world_skeleton_added_by_a_script_builds_when_given_its_asset_and_plays_by_frame_time()
    {
        var host = TestHost.Make();
        var world = new GameObject("late").AddComponent<WorldSkeleton>();
        host.Step();
        Assert.False(world.valid);
        world.skeletonAsset = SkeletonFixture.Asset();
        world.animationName = "idle";
        host.Step(30);   // built in the first of 30 frames of 1/60 s, which plays it too
        // Half a second of a turn of 90 degrees per second gives 45, so the frame that builds the
        // skeleton must count too.
        Near(45f, world.skeleton!.FindBone("arm")!.worldRotation);
        // A region is drawn as two triangles, six indices, so the division counts the regions.
        Assert.Equal(2, world.meshRenderer.mesh.indexCount / 6);   // no skin: the head has no attachment
    }

    [Fact]
    public void A_mesh_kept_from_frame_to_frame_matches_one_filled_anew_as_attachments_colours_and_skins_change()
    {
        var host = TestHost.Make();
        WorldSkeleton Make(string name)
        {
            var o = new GameObject(name);
            // Inactive while the fields are set, so that the component becomes active with its
            // asset, animation and skin in place.
            o.SetActive(false);
            var w = o.AddComponent<WorldSkeleton>();
            (w.skeletonAsset, w.animationName, w.initialSkinName) = (SkeletonFixture.Asset(), "walk", "red");
            o.SetActive(true);
            return w;
        }
        WorldSkeleton kept = Make("kept"), fresh = Make("fresh");
        // Over a loop and a half of the walk the arm fades, hides and comes back; the skin changes the head midway.
        for (int frame = 0; frame < 100; frame++)
        {
            if (frame == 40)
            {
                kept.skeleton!.SetSkin("blue");
                fresh.skeleton!.SetSkin("blue");
            }
            fresh.meshRenderer.mesh.Clear();   // changed from outside: the next fill starts over
            // One step advances both by the same time, so a difference can come only from how each
            // mesh was filled; the comparisons below are exact, with no tolerance.
            host.Step();
            Mesh a = kept.meshRenderer.mesh, b = fresh.meshRenderer.mesh;
            Assert.True(a.positions.SequenceEqual(b.positions), $"positions differ at frame {frame}");
            Assert.True(a.uvs.SequenceEqual(b.uvs), $"texture coordinates differ at frame {frame}");
            Assert.True(a.colors.SequenceEqual(b.colors), $"colours differ at frame {frame}");
            Assert.True(a.triangles.SequenceEqual(b.triangles), $"triangles differ at frame {frame}");
        }
    }
}
