/*
 * Checks transforms and the object hierarchy: world and local placement, reparenting, copying,
 * destruction and the depth limit. Most tests build a small tree of game objects with round
 * numbers, such as a 90 degree turn and a scale of 2, so that the expected positions can be worked
 * out by hand. Where position alone would hide an error, whole world matrices are compared. The
 * last test makes random changes and checks the cached matrices against ones rebuilt from local
 * values by `Uncached`.
 */
namespace Moonshell.Engine.Tests.Objects;

[Collection("Engine")]
public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(45f, 135f, 300f)]
    [InlineData(350f, 5f, 180f)]
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        // The angles themselves are not compared, since different triples can stand for one
        // rotation. They are turned back into a quaternion, and that has to match.
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        var again = EulerAngles.ToQuaternion(back);
        var original = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // Same rotation (q and -q are one rotation).
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(again, original)) > 0.99999f, $"{back} is not the rotation ({x}, {y}, {z})");
    }

    [Fact]
    public void World_placement_follows_the_parents_position_rotation_and_scale()
    {
        TestHost.Make();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then translation: (1, 0, 0) doubles to (2, 0, 0), turns to (0, 2,
        // 0) and moves to (10, 2, 0).
        Near.Equal(new Vector3(10, 2, 0), child.position);
        Near.Equal(new Vector3(0, 0, 90), child.eulerAngles);
        Near.Equal(new Vector3(2, 2, 2), child.lossyScale);

        // Setting a world value solves for the local one. (10, 4, 0) less the parent's position is
        // (0, 4, 0), turned back it is (4, 0, 0), and halved it is (2, 0, 0).
        child.position = new Vector3(10, 4, 0);
        Near.Equal(new Vector3(2, 0, 0), child.localPosition);
        child.eulerAngles = new Vector3(0, 0, 180);
        // The world angle of 180 less the parent's 90.
        Near.Equal(new Vector3(0, 0, 90), child.localEulerAngles);
        Near.Equal(new Vector3(1, 2, 0), child.InverseTransformPoint(child.TransformPoint(new Vector3(1, 2, 0))));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_values()
    {
        TestHost.Make();
        var a = new GameObject("A").transform;
        a.position = new Vector3(5, 5, 0);
        a.localEulerAngles = new Vector3(0, 0, 90);
        var b = new GameObject("B").transform;
        b.position = new Vector3(1, 0, 0);

        var kept = new GameObject("Kept").transform;
        kept.position = new Vector3(3, 0, 0);
        kept.SetParent(a, worldPositionStays: true);
        Near.Equal(new Vector3(3, 0, 0), kept.position);
        Near.Equal(Vector3.zero, kept.eulerAngles);
        // The offset from `a` is (-2, -5, 0), and undoing the 90 degree turn gives (-5, 2, 0).
        Near.Equal(new Vector3(-5, 2, 0), kept.localPosition);

        var local = new GameObject("Local").transform;
        local.position = new Vector3(3, 0, 0);
        local.SetParent(a, worldPositionStays: false);
        Near.Equal(new Vector3(3, 0, 0), local.localPosition);
        // The local values are kept, so (3, 0, 0) now turns to (0, 3, 0) and is added to (5, 5,
        // 0).
        Near.Equal(new Vector3(5, 8, 0), local.position);

        kept.SetParent(null);
        Near.Equal(new Vector3(3, 0, 0), kept.position);
        Assert.Null(kept.parent);

        // `kept.parent` is null by now, so this tries to put `a` under its own child `local`. The
        // cycle must be refused and leave the tree as it was, which the next lines check.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(kept.parent ?? local));
        Assert.Same(a, local.parent);
        Assert.Equal(1, a.childCount);
        Assert.Equal(0, local.GetSiblingIndex());
    }

    [Fact]
    public void A_hierarchy_deeper_than_the_limit_is_refused_and_one_at_the_limit_lives_through_every_walk()
    {
        var host = TestHost.Make();
        var root = new GameObject("L1").transform;
        // Builds a single chain in which each new object goes under the last one, down to exactly
        // the deepest level allowed.
        var deepest = root;
        for (int level = 2; level <= Transform.MaxHierarchyDepth; level++)
        {
            var next = new GameObject("L" + level).transform;
            next.SetParent(deepest, false);
            deepest = next;
        }
        // Gives drawing a reason to reach the last level.
        deepest.gameObject.AddComponent<SpriteRenderer>();

        var extra = new GameObject("Extra").transform;
        var e = Assert.Throws<InvalidOperationException>(() => extra.SetParent(deepest));
        Assert.Equal($"cannot put 'Extra' under 'L1000': the hierarchy would be 1001 levels deep, more than the 1000 allowed", e.Message);
        Assert.Null(extra.parent);

        // The height of the subtree moved counts too, and so does a copy placed under a parent.
        var pair = new GameObject("Pair").transform;
        new GameObject("Below").transform.SetParent(pair);
        // `deepest.parent` is at level 999 and `pair` is two levels high, so the result would be
        // 1001 deep although `pair` itself would fit.
        Assert.Throws<InvalidOperationException>(() => pair.SetParent(deepest.parent));
        // Under `extra`, the copy's 1000 levels would start at level 2.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(root.gameObject, extra));

        // Placement, activation, copying, drawing and destruction all walk the full depth.
        Assert.Equal(Vector3.zero, deepest.position);
        var copy = EngineObject.Instantiate(root.gameObject);
        root.gameObject.SetActive(false);
        root.gameObject.SetActive(true);
        host.Step();
        EngineObject.DestroyImmediate(copy);
        // Takes effect at the end of the next step, unlike the immediate destruction of the copy
        // above.
        EngineObject.Destroy(root.gameObject);
        host.Step();
        Assert.True(deepest.IsDestroyed);
    }

    [Fact]
    public void Leaves_and_components_stay_apart_as_objects_grow_lose_parts_and_are_copied()
    {
        TestHost.Make();
        // Leaf transforms share nothing: a child given to one leaf shows under it alone.
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var child = new GameObject("Kid").transform;
        child.SetParent(a, false);
        // Both counts are checked, because leaves sharing one child list would show the child
        // under `b` too.
        Assert.Equal((1, 0), (a.childCount, b.childCount));
        Assert.Null(b.Find("Kid"));
        child.SetParent(b, false);
        Assert.Equal((0, 1), (a.childCount, b.childCount));
        Assert.Same(child, b.GetChild(0));

        // Components past the first few keep their order when one in the middle goes.
        var go = new GameObject("Many");
        var parts = Enumerable.Range(0, 4).Select(_ => go.AddComponent<Recorder>()).ToArray();
        // Removes one from the middle, so both a wrong shift and a swap with the last would change
        // the order below.
        EngineObject.DestroyImmediate(parts[1]);
        Assert.Equal([parts[0], parts[2], parts[3]], go.GetComponents<Recorder>());
        // Copying a component copies its whole object and returns the matching component of the
        // copy. `parts[3]` is the third recorder left, hence index 2.
        var copied = EngineObject.Instantiate(parts[3]);
        Assert.Equal(3, copied.gameObject.GetComponents<Recorder>().Length);
        Assert.Same(copied.gameObject.GetComponents<Recorder>()[2], copied);

        // Copies of one original share its copy name; a renamed original gives its copies the new one.
        var first = EngineObject.Instantiate(go);
        Assert.Equal("Many(Clone)", first.name);
        // Compares references, not just text: the second copy reuses the same name string.
        // Renaming the original has to drop that string, or later copies would carry the old name.
        Assert.Same(first.name, EngineObject.Instantiate(go).name);
        go.name = "Renamed";
        Assert.Equal("Renamed(Clone)", EngineObject.Instantiate(go).name);
        Assert.Equal(0, first.transform.childCount);
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_and_frees_the_parent_slot()
    {
        var host = TestHost.Make();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        var grandchild = new GameObject("G");
        child.transform.SetParent(parent.transform);
        grandchild.transform.SetParent(child.transform);
        var r = grandchild.AddComponent<Recorder>();
        Journal.Take();

        EngineObject.Destroy(child);
        Assert.False(child.IsDestroyed); // deferred to the end of the frame
        host.Step();
        // Destroying the middle object takes what is below it, and the parent above loses the
        // slot.
        Assert.True(child.IsDestroyed && grandchild.IsDestroyed && r.IsDestroyed);
        Assert.Equal(0, parent.transform.childCount);
        // Disable comes before destroy, and the grandchild's component gets both.
        Assert.EndsWith("G.OnDisable, G.OnDestroy", Journal.Take());

        EngineObject.Destroy(parent, 0.05f);
        // Two frames of 1/60 s are about 33 ms, short of the 50 ms delay; the two after them bring
        // it to about 67 ms.
        host.Step(2);
        Assert.False(parent.IsDestroyed);
        host.Step(2);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void A_copy_keeps_the_originals_world_placement_unless_placed_by_local_values_under_a_parent()
    {
        TestHost.Make();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var original = new GameObject("C").transform;
        original.SetParent(parent, false);
        original.localPosition = new Vector3(1, 0, 0);
        var other = new GameObject("Q").transform;
        other.position = new Vector3(0, 5, 0);

        // Without a parent there is nothing for local values to be relative to, so both settings
        // of the flag must give the original's world placement.
        foreach (bool stays in new[] { false, true })
        {
            var loose = EngineObject.Instantiate(original.gameObject, null, stays).transform;
            Near.Equal(new Vector3(10, 2, 0), loose.position);
            Near.Equal(new Vector3(0, 0, 90), loose.eulerAngles);
            Near.Equal(new Vector3(2, 2, 2), loose.lossyScale);
        }

        var kept = EngineObject.Instantiate(original.gameObject, other, worldPositionStays: true).transform;
        Assert.Same(other, kept.parent);
        Near.Equal(new Vector3(10, 2, 0), kept.position);
        Near.Equal(new Vector3(0, 0, 90), kept.eulerAngles);
        Near.Equal(new Vector3(2, 2, 2), kept.lossyScale);

        var local = EngineObject.Instantiate(original.gameObject, other, worldPositionStays: false).transform;
        Near.Equal(new Vector3(1, 0, 0), local.localPosition);
        // The local (1, 0, 0) is added to the other parent's (0, 5, 0), which has no turn or
        // scale.
        Near.Equal(new Vector3(1, 5, 0), local.position);
    }

    [Theory]
    [InlineData(2f, 1f, 1f)]   // non-uniform
    [InlineData(-1f, 1f, 1f)]  // mirrored
    [InlineData(1f, -2f, 1f)]  // mirrored and non-uniform
    public void ReparentingUnderAScaledParentKeepsTheWorldPlacement(float sx, float sy, float sz)
    {
        TestHost.Make();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(1, 2, 0);
        parent.localScale = new Vector3(sx, sy, sz);
        var child = new GameObject("C").transform;
        child.position = new Vector3(4, -3, 0);
        // A quarter turn keeps the axes aligned, so a local scale can undo the parent's without
        // shear. With a parent scale of (2, 1, 1) the child's own y axis lies along the doubled
        // one, so its local scale has to become (1, 0.5, 1).
        child.localEulerAngles = new Vector3(0, 0, 90);
        var before = child.localToWorldMatrix;

        child.SetParent(parent, worldPositionStays: true);
        Near.Equal(new Vector3(4, -3, 0), child.position);
        // The position can be right while the rotation or scale is wrong, above all under a
        // mirrored parent, so the whole matrix is compared.
        AssertSameMatrix(before, child.localToWorldMatrix);

        // Going back to the root must undo the compensation too, so the same matrix is expected.
        child.SetParent(null, worldPositionStays: true);
        Near.Equal(new Vector3(4, -3, 0), child.position);
        AssertSameMatrix(before, child.localToWorldMatrix);
    }

    [Fact]
    public void A_parent_scaled_to_zero_leaves_its_children_with_finite_local_values()
    {
        TestHost.Make();
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(1, 1, 0);
        parent.localScale = Vector3.zero;
        var child = new GameObject("C").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(2, 0, 0);

        child.position = new Vector3(5, 5, 0); // no local point reaches it: the local values stay
        Assert.Equal(new Vector3(2, 0, 0), child.localPosition);

        var loose = new GameObject("L").transform;
        loose.position = new Vector3(3, 4, 0);
        loose.localScale = new Vector3(2, 2, 2);
        // No local values could keep the world placement under a zero scale, since that would mean
        // dividing by zero. The loose object keeps its own numbers as local ones instead.
        loose.SetParent(parent, worldPositionStays: true);
        Assert.Equal(new Vector3(3, 4, 0), loose.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), loose.localScale);

        parent.localScale = Vector3.one;
        // With the scale back at one, the kept local (3, 4, 0) is added to the parent's (1, 1, 0).
        Near.Equal(new Vector3(4, 5, 0), loose.position);
    }

    [Fact]
    public void Objects_being_destroyed_cannot_be_moved_in_or_out_of_the_destroyed_hierarchy()
    {
        var host = TestHost.Make();
        using var log = new LogCapture();
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var loose = new GameObject("L");
        loose.AddComponent<Recorder>();
        var mover = parent.AddComponent<MoveOnDestroy>();
        // The component sits on the parent being destroyed and tries a move in each direction: its
        // child out, and an unrelated object in.
        mover.Out = child.transform;
        mover.In = loose.transform;

        // Runs `OnDestroy` within the call, so the outcome can be checked without stepping a
        // frame.
        EngineObject.DestroyImmediate(parent);

        Assert.True(child.IsDestroyed);
        Assert.False(loose.IsDestroyed);
        Assert.Null(loose.transform.parent);
        Assert.True(loose.GetComponent<Recorder>()!.isActiveAndEnabled);
        // One exception per attempted move; fewer would mean that a move was let through.
        Assert.Equal(2, log.Entries.Count(e => e.Kind == LogKind.Exception && e.Text.Contains("being destroyed")));
    }

    private sealed class MoveOnDestroy : Behaviour
    {
        public Transform? Out;
        public Transform? In;

        protected override void OnDestroy()
        {
            // The two moves are tried separately, so the refusal of the first does not keep the
            // second from running.
            Try(() => Out!.SetParent(null));
            Try(() => In!.SetParent(transform));
        }

        private static void Try(Action move)
        {
            try
            {
                move();
            }
            catch (InvalidOperationException e)
            {
                // Logged rather than rethrown, so the test can count the refusals in its capture
                // after the destruction.
                Log.Exception(e);
            }
        }
    }

    private static void AssertSameMatrix(System.Numerics.Matrix4x4 expected, System.Numerics.Matrix4x4 actual)
    {
        // Compares element by element with a tolerance, as a trip through a parent's scale and
        // back leaves rounding errors.
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(expected[r, c] - actual[r, c]) > 1e-4f)
                    Assert.Fail($"world matrix differs at [{r},{c}]: expected {expected} but got {actual}");
            }
        }
    }

    [Fact]
    public void Cached_world_matrices_follow_every_change_of_a_transform_or_its_ancestors()
    {
        TestHost.Make();
        var nodes = new List<Transform>();
        for (int i = 0; i < 8; i++)
            nodes.Add(new GameObject("n" + i).transform);
        // The fixed seed gives the same sequence of changes in each run on the same runtime, so a
        // failure can be repeated.
        var rng = new Random(11);
        for (int step = 0; step < 400; step++)
        {
            Transform t = nodes[rng.Next(nodes.Count)];
            // Quarter steps from -5 to 5.
            float v = rng.Next(-20, 21) / 4f;
            switch (rng.Next(7))
            {
                case 0: t.localPosition = new Vector3(v, -v, v / 2); break;
                case 1: t.localScale = new Vector3(1 + rng.Next(4) / 2f, 1, 1); break;
                case 2: t.localEulerAngles = new Vector3(0, 0, v * 10); break;
                case 3: t.position = new Vector3(v, v, 0); break;
                case 4: t.SetLocalPosition(v, v, v); break;
                case 5:
                    Transform p = nodes[rng.Next(nodes.Count)];
                    // Skips a parent that lies below `t`, because `SetParent` throws on a cycle.
                    if (!p.IsChildOf(t))
                        t.SetParent(p, rng.Next(2) == 0);
                    break;
                case 6: t.SetParent(null, rng.Next(2) == 0); break;
            }
            // Read some matrices (caching them), then compare every node with one built from the locals.
            foreach (Transform n in nodes)
            {
                // Reads about half of the matrices, so the next change meets a mix of cached and
                // uncached nodes. A change that fails to invalidate a descendant's cached matrix
                // then shows up in the comparison.
                if (rng.Next(2) == 0)
                    _ = n.localToWorldMatrix;
            }
            foreach (Transform n in nodes)
                AssertClose(Uncached(n), n.localToWorldMatrix);
        }
    }

    /// <summary>
    /// Rebuilds the world matrix from local values alone, walking up to the root, so it does not
    /// depend on the cache under test. System.Numerics uses row vectors, so the product reads left
    /// to right: scale, rotation, translation, then the parent's matrix.
    /// </summary>
    private static System.Numerics.Matrix4x4 Uncached(Transform t)
    {
        var local = System.Numerics.Matrix4x4.CreateScale(N(t.localScale))
            * System.Numerics.Matrix4x4.CreateFromQuaternion(t.localRotation)
            * System.Numerics.Matrix4x4.CreateTranslation(N(t.localPosition));
        return t.parent is null ? local : local * Uncached(t.parent);
    }

    private static System.Numerics.Vector3 N(Vector3 v) => new(v.x, v.y, v.z);

    private static void AssertClose(System.Numerics.Matrix4x4 expected, System.Numerics.Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                float e = expected[r, c], a = actual[r, c];
                // The tolerance grows with the value, because nested scales of up to 2.5 multiply
                // and the rounding error grows with them. Below 1 it stays at 0.001, so entries
                // near zero are not held to an impossible precision.
                if (MathF.Abs(e - a) > 1e-3f * MathF.Max(1, MathF.Abs(e)))
                    Assert.Fail($"world matrix differs at [{r},{c}]: expected {e} but got {a}");
            }
        }
    }
}
