/*
 * Checks how anchors, pivot, offset, size and scale turn into screen rectangles, on the canvas
 * itself, inside parents and on screens of other shapes. Most tests build a RectTransform with
 * Child and compare its ScreenRect with hand-worked numbers through AssertRect. Coordinates start
 * at the bottom left with y pointing up, and the reference canvas is 1080×1920. The last tests
 * cover cached rects, SetSize and the filled part of an image.
 */
using System.Numerics;
using Cutwater.Engine;

namespace Cutwater.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Takes float arrays because attribute arguments cannot hold vectors; each array is read as x,
    /// then y.
    /// </summary>
    static RectTransform Child(UiKit kit, SceneObject parent, float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size)
    {
        var o = kit.Host.CreateObject("Child", parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new(aMin[0], aMin[1]);
        rt.anchorMax = new(aMax[0], aMax[1]);
        rt.pivot = new(pivot[0], pivot[1]);
        rt.anchoredPosition = new(pos[0], pos[1]);
        rt.sizeDelta = new(size[0], size[1]);
        return rt;
    }

    /// <summary>
    /// Expected values are x, y, width, height, compared to three decimals.
    /// </summary>
    static void AssertRect(float[] expected, Rect r)
    {
        Assert.Equal(expected[0], r.x, 3);
        Assert.Equal(expected[1], r.y, 3);
        Assert.Equal(expected[2], r.width, 3);
        Assert.Equal(expected[3], r.height, 3);
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → x, y, w, h on the 1080×1920 canvas
    [Theory]
    [InlineData(new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { 100f, 100f }, new[] { 490f, 910f, 100f, 100f })]
    [InlineData(new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 30f, -40f }, new[] { 100f, 60f }, new[] { 520f, 890f, 100f, 60f })]
    [InlineData(new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f, 1080f, 1920f })]
    [InlineData(new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { -40f, -100f }, new[] { 20f, 50f, 1040f, 1820f })]
    [InlineData(new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { 0f, 1f }, new[] { 10f, -10f }, new[] { -40f, -40f }, new[] { 10f, 30f, 1040f, 1880f })]
    [InlineData(new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 10f, 20f }, new[] { 200f, 100f }, new[] { 10f, 20f, 200f, 100f })]
    [InlineData(new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { -10f, -20f }, new[] { 200f, 100f }, new[] { 870f, 1800f, 200f, 100f })]
    [InlineData(new[] { 1f, 0f }, new[] { 1f, 0f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { 100f, 100f }, new[] { 1030f, -50f, 100f, 100f })]
    [InlineData(new[] { 0f, 1f }, new[] { 1f, 1f }, new[] { .5f, 1f }, new[] { 0f, 0f }, new[] { 0f, 150f }, new[] { 0f, 1770f, 1080f, 150f })]
    [InlineData(new[] { .25f, 0f }, new[] { .75f, .5f }, new[] { .5f, 0f }, new[] { 0f, 100f }, new[] { 20f, 0f }, new[] { 260f, 100f, 560f, 960f })]
    public void AnchorsPivotAndSizeGiveTheRect(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        // Size is the anchor span plus sizeDelta; the pivot point is the same fraction of the
        // anchor span, moved by anchoredPosition. With full anchors, pivot (0, 1), offset (10,
        // -10) and delta -40, the size is 1040×1880, the pivot lies at (10, 1910), and so the
        // bottom is 1910 - 1880 = 30. Rects are not clipped to the canvas, as the row with y -50
        // shows.
        var kit = new UiKit();
        AssertRect(expected, Child(kit, kit.Canvas, aMin, aMax, pivot, pos, size).ScreenRect);
    }

    // Same cases inside a 400×300 parent at (100, 200).
    [Theory]
    [InlineData(new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { -20f, -20f }, new[] { 110f, 210f, 380f, 280f })]
    [InlineData(new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { 0f, 0f }, new[] { 50f, 50f }, new[] { 450f, 450f, 50f, 50f })]
    [InlineData(new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { 100f, 100f }, new[] { 250f, 300f, 100f, 100f })]
    [InlineData(new[] { 0f, .5f }, new[] { 1f, .5f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { 0f, 40f }, new[] { 100f, 330f, 400f, 40f })]
    public void NestedRectsFollowTheParent(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        var kit = new UiKit();
        // The same arithmetic runs on the parent's rect instead of the canvas. In the second row
        // the parent's top right corner is (500, 500), so a 50×50 child with its pivot there
        // starts at (450, 450).
        var parent = kit.Box("Parent", null, 100, 200, 400, 300);
        AssertRect(expected, Child(kit, parent, aMin, aMax, pivot, pos, size).ScreenRect);
    }

    [Fact]
    public void ScaleGrowsTheRectAroundThePivotAndCarriesToChildren()
    {
        var kit = new UiKit();
        var parent = Child(kit, kit.Canvas, [.5f, .5f], [.5f, .5f], [.5f, .5f], [0, 0], [200, 100]);
        // The 200×100 parent doubles around its centre (540, 960), giving 400×200 from (340, 860).
        // The child's offset doubles as well as its size: 10 becomes 20, so it starts at (360,
        // 880) and is 40 wide.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect([340, 860, 400, 200], parent.ScreenRect);
        var child = Child(kit, parent.Object, [0, 0], [0, 0], [0, 0], [10, 10], [20, 20]);
        AssertRect([360, 880, 40, 40], child.ScreenRect);
        Assert.Equal(new Vector2(2, 2), child.CanvasScale);
    }

    [Fact]
    public void ASmallerScreenScalesTheReferenceCanvas()
    {
        // Half the reference size gives a scale of 0.5 for offsets and sizes alike. The centre is
        // 270 + 50 = 320 across, and half of the 50 px width to its left is 295.
        var kit = new UiKit(540, 960);
        var rt = Child(kit, kit.Canvas, [.5f, .5f], [.5f, .5f], [.5f, .5f], [100, 0], [100, 100]);
        AssertRect([295, 455, 50, 50], rt.ScreenRect);
    }

    // The tall phone (1080 x 2340) gains room along its height: a square stays square, the centre stays the centre,
    // and what hangs from the top edge stays at the same distance from it.
    [Fact]
    public void ATallerScreenGivesRoomAlongItsHeightWithoutStretching()
    {
        // The scale follows the smaller of the width and height ratios, here 1 and about 1.22, so
        // the canvas becomes 2340 units tall instead of stretching. The centre is then at 1170 and
        // the square starts at 1070; the top box starts at 2340 - 40 - 100 = 2200.
        var kit = new UiKit(1080, 2340);
        var centred = Child(kit, kit.Canvas, [.5f, .5f], [.5f, .5f], [.5f, .5f], [0, 0], [200, 200]);
        AssertRect([440, 1070, 200, 200], centred.ScreenRect);
        var top = Child(kit, kit.Canvas, [.5f, 1], [.5f, 1], [.5f, 1], [0, -40], [300, 100]);
        AssertRect([390, 2200, 300, 100], top.ScreenRect);
        Assert.Equal(new Vector2(1, 1), top.CanvasScale);
        // A wider one fits its height and gains room across.
        var wide = new UiKit(1440, 1920);
        // Here the height ratio is the smaller one, so the canvas is 1440 wide and the square
        // starts at 720 - 100 = 620.
        var square = Child(wide, wide.Canvas, [.5f, .5f], [.5f, .5f], [.5f, .5f], [0, 0], [200, 200]);
        AssertRect([620, 860, 200, 200], square.ScreenRect);
    }

    [Fact]
    public void CachedRectsFollowChangesUpTheChain()
    {
        var kit = new UiKit();
        var parent = kit.Box("Parent", null, 100, 200, 400, 300);
        var child = Child(kit, parent, [0, 0], [1, 1], [.5f, .5f], [0, 0], [0, 0]);
        AssertRect([100, 200, 400, 300], child.ScreenRect);
        // A second read with nothing changed must keep the version; a changed version tells that
        // the rect was worked out anew.
        int v = child.LayoutVersion;
        AssertRect([100, 200, 400, 300], child.ScreenRect);
        Assert.Equal(v, child.LayoutVersion);

        // Only the parent is touched, yet the child's next read must notice it.
        parent.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 0);
        AssertRect([0, 0, 400, 300], child.ScreenRect);
        Assert.NotEqual(v, child.LayoutVersion);

        // The parent shrinks towards its pivot at the bottom left corner, so the origin stays at
        // (0, 0).
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect([0, 0, 200, 150], child.ScreenRect);
        // The child's width is 400 - 100 = 300 before scaling and 150 after it. Centring leaves 50
        // units on the left, which is 25 px.
        child.sizeDelta = new Vector2(-100, 0);
        AssertRect([25, 0, 150, 150], child.ScreenRect);
    }

    [Fact]
    public void SetSizeGivesTheSizeWhateverTheAnchors()
    {
        var kit = new UiKit();
        var parent = kit.Box("Parent", null, 0, 0, 400, 300);
        var child = Child(kit, parent, [0, 0], [1, 1], [.5f, .5f], [0, 0], [0, 0]);
        // The anchors span the whole 400×300 parent, where a sizeDelta of (100, 50) would give
        // 500×350. SetSize has to allow for the span.
        child.SetSize(new Vector2(100, 50));
        Assert.Equal(new Vector2(100, 50), child.ScreenRect.Size);
    }

    [Fact]
    public void FillsGiveTheShownPart()
    {
        var kit = new UiKit();
        var img = kit.Box("Bar", null, 100, 100, 200, 50).GetComponent<Image>()!;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        // A quarter of the 200 px width is 50, measured from the left edge. With origin 1 it is
        // measured from the right edge instead, so it starts at 300 - 50 = 250.
        Assert.Equal(new Rect(100, 100, 50, 50), img.FillRect);
        img.fillOrigin = 1;
        Assert.Equal(new Rect(250, 100, 50, 50), img.FillRect);
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillAmount = 0.5f;
        // Origin 2 starts at 90 degrees, and half of a full turn gives a sweep of 180 with a
        // negative sign.
        img.RadialSweep(out float start, out float sweep);
        Assert.Equal((90f, -180f), (start, sweep));
    }
}
