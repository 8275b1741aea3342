namespace Moonshell.Engine.Tests.Rendering;

[Collection("Engine")]
public class CameraTests
{
    private static Camera Make(Vector3 position, bool orthographic = true)
    {
        var host = TestHost.Make();
        host.Engine.Screen.SetSize(800, 600);
        var go = new GameObject("camera");
        go.transform.position = position;
        var camera = go.AddComponent<Camera>();
        camera.orthographic = orthographic;
        return camera;
    }

    [Fact]
    public void Orthographic_size_sets_pixels_per_unit()
    {
        var camera = Make(new Vector3(1f, 2f, -10f));
        camera.orthographicSize = 3f; // 600 px show 6 units: 100 px per unit

        Near.Equal(new Vector3(400f, 300f, 10f), camera.WorldToScreenPoint(new Vector3(1f, 2f, 0f)));
        Near.Equal(new Vector3(600f, 200f, 10f), camera.WorldToScreenPoint(new Vector3(3f, 1f, 0f)));
        Near.Equal(new Vector3(3f, 1f, 0f), camera.ScreenToWorldPoint(new Vector3(600f, 200f, 10f)));
        // Depth does not change an orthographic mapping.
        Near.Equal(new Vector3(600f, 200f, 15f), camera.WorldToScreenPoint(new Vector3(3f, 1f, 5f)));
    }

    [Fact]
    public void Perspective_shrinks_with_distance_and_round_trips()
    {
        var camera = Make(new Vector3(0f, 0f, -5f), orthographic: false);
        camera.fieldOfView = 90f; // at distance d the screen's half height spans d units

        Near.Equal(new Vector3(400f + 60f, 300f + 60f, 5f), camera.WorldToScreenPoint(new Vector3(1f, 1f, 0f)));
        Near.Equal(new Vector3(400f + 30f, 300f, 10f), camera.WorldToScreenPoint(new Vector3(1f, 0f, 5f)));
        // A pinch takes the world point under the fingers at depth -(camera z): the z = 0 plane.
        Near.Equal(new Vector3(1f, 1f, 0f), camera.ScreenToWorldPoint(new Vector3(460f, 360f, 5f)));
    }

    [Fact]
    public void A_turned_camera_turns_the_view()
    {
        var camera = Make(Vector3.zero);
        camera.orthographicSize = 3f;
        camera.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        // The camera's up now points to world -x, so a point to the world's left shows above the centre.
        Near.Equal(new Vector3(400f, 400f, 0f), camera.WorldToScreenPoint(new Vector3(-1f, 0f, 0f)), 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_unusable_orthographic_size_gives_no_NaN(float size)
    {
        var camera = Make(Vector3.zero);
        camera.orthographicSize = size;
        Vector3 s = camera.WorldToScreenPoint(new Vector3(0.001f, 0f, 0f));
        Assert.False(float.IsNaN(s.x) || float.IsNaN(s.y));
        Assert.True(s.x > 400f);
    }
}
