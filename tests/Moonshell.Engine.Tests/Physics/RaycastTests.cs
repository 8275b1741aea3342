/*
 * Casts rays along +z at cubes placed on that axis and checks what the hit reports. Box builds
 * each cube, and the tests pass on the hit's distance, point, normal and face coordinates, or on a
 * refusal by range, layer mask or aim.
 */
using Moonshell.Engine.Physics;

namespace Moonshell.Engine.Tests.Physics;

using Physics = Moonshell.Engine.Physics.Physics;

/// <summary>3D ray casts against box colliders: the nearest hit with its point, normal, face coordinates and collider.</summary>
[Collection("Engine")]
public sealed class RaycastTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so this host is made before the test's first
    /// GameObject.
    /// </summary>
    private readonly HeadlessHost _host = Moonshell.Tests.TestHost.Make();

    private static BoxCollider Box(string name, Vector3 at, float size = 2f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, size, size);
        return box;
    }

    [Fact]
    public void A_ray_hits_the_nearest_box_on_its_face_with_the_face_coordinates()
    {
        // Far is made first, so a cast that returned the first collider created would fail the
        // check for Near.
        Box("Far", new Vector3(0f, 0f, 10f));
        var near = Box("Near", new Vector3(0f, 0f, 5f));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, -0.5f, 0f), new Vector3(0f, 0f, 1f)), out var hit));
        Assert.Same(near, hit.collider);
        Near.Equal(new Vector3(0.5f, -0.5f, 4f), hit.point);
        Near.Equal(new Vector3(0f, 0f, -1f), hit.normal);
        Assert.Equal(4f, hit.distance, 4);
        // The face is 2 wide and centred on the axis: (0.5 + 1) / 2 = 0.75 and (-0.5 + 1) / 2 =
        // 0.25.
        Near.Equal(new Vector3(0.75f, 0.25f, 0f), hit.textureCoord);
    }

    [Fact]
    public void Distance_layer_mask_a_turned_box_and_a_miss()
    {
        var box = Box("Turned", new Vector3(0f, 0f, 5f));
        box.transform.eulerAngles = new Vector3(0f, 45f, 0f);
        var ray = new Ray(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f));
        Assert.True(Physics.Raycast(ray, out var hit));
        // Turned by 45 degrees, the box points an edge at the ray, half a diagonal (1.414) before
        // its centre: about 3.586. A range of 3 therefore falls short.
        Assert.Equal(5f - MathF.Sqrt(2f), hit.distance, 3);
        Assert.False(Physics.Raycast(ray, out _, 3f));
        // The mask holds only bit 4, and the box was never put on layer 4.
        Assert.False(Physics.Raycast(ray, out _, 100f, 1 << 4));
        Assert.False(Physics.Raycast(new Ray(new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 1f)), out var none));
        Assert.Null(none.collider);
    }
}
