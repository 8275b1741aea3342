/*
 * Steps a headless engine once and reads its UI draw list, which must hold a single skeleton item,
 * placed by the RectTransform but sized by the skeleton's mesh. The component is then disabled,
 * and one more step must leave no skeleton item in the list.
 */
using Moonshell.Engine.Skeletons;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.Skeletons;

[Collection("Engine")]
public class UISkeletonTests
{
    [Fact]
    public void A_UI_skeleton_on_a_canvas_is_drawn_at_its_pivot_with_a_box_around_its_mesh()
    {
        var host = TestHost.Make();
        var root = new GameObject("UI");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var go = new GameObject("Mascot");
        // The object stays inactive until its asset, skin and scale are set, so the component
        // becomes active with its whole configuration in place.
        go.SetActive(false);
        go.transform.SetParent(root.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(100f, 50f);
        rt.sizeDelta = new Vector2(20f, 20f);
        var ui = go.AddComponent<UISkeleton>();
        ui.skeletonAsset = SkeletonFixture.Asset();
        ui.initialSkinName = "red";
        ui.canvasUnitsPerUnit = 10f;
        go.SetActive(true);
        host.Step();

        UiDrawItem item = Assert.Single(host.Engine.UI.Items.ToArray(), i => i.kind == UiDrawKind.Skeleton);
        Assert.Same(ui, item.skeleton);
        // The fixture's setup pose spans x -0.8..2.6 and y 0..3.2 units: 10 canvas units each, from (100, 50).
        Assert.Equal(92f, item.rect.x, 3);
        Assert.Equal(50f, item.rect.y, 3);
        // The width is (2.6 + 0.8) x 10 = 34, not the 20 of sizeDelta: the box follows the mesh,
        // not the rectangle.
        Assert.Equal(34f, item.rect.width, 3);
        Assert.Equal(32f, item.rect.height, 3);

        ui.enabled = false;
        host.Step();
        Assert.DoesNotContain(host.Engine.UI.Items.ToArray(), i => i.kind == UiDrawKind.Skeleton);
    }
}
