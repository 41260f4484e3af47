/*
 * Checks the arithmetic that turns anchors, pivots and sizes in canvas units into screen pixels,
 * with y running upwards from the lower left corner. Apart from the pure scale factor cases, each
 * test lays out elements in the callback of a UITestRig and then reads their rectangles and points
 * back. The canvas has a reference size of 1280 x 720, so a 2560 x 1440 screen gives two pixels
 * per unit.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio, with a geometric blend between.
    /// For 2560 x 720 the ratios are 2 and 1, so a match of 0.5 gives 2^0.5 * 1^0.5 = 1.4142135. A
    /// reference size of zero gives 1 instead of a division by zero. In the last row the ratios are
    /// 2.4 and 1.8, and the clamped match picks 1.8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0f, 2f)]
    [InlineData(640, 360, 1280, 720, 0.5f, 0.5f)]
    [InlineData(2560, 720, 1280, 720, 0f, 2f)]
    [InlineData(2560, 720, 1280, 720, 1f, 1f)]
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.4142135f)]
    [InlineData(1920, 1080, 0, 0, 0f, 1f)]
    [InlineData(1920, 1080, 800, 600, 7f, 1.8f)] // the match is clamped to 1
    public void ScaleFactor_FromReferenceResolution(int sw, int sh, int rw, int rh, float match, float expected)
    {
        float s = Canvas.ComputeScaleFactor(new Vector2(sw, sh), new Vector2(rw, rh), match);
        Assert.Equal(expected, s, 5);
    }

    [Fact]
    public void ScaleFactor_FollowsTheScreenTheDeviceReports()
    {
        using var rig = new UITestRig(_ => UITestRig.MakeCanvas(), 2560, 1440);
        var canvas = rig.Find<Canvas>("Canvas");
        Assert.Equal(2f, canvas.ScaleFactor);
        // The size is in units: 2560 / 2 by 1440 / 2.
        Assert.Equal(new Vector2(1280, 720), canvas.Size);
        Assert.Equal(new Vector3(2, 2, 1), canvas.Transform.LocalScale);

        rig.Device.SetScreen(640, 360);
        // A frame runs before the canvas is read again. The scale becomes 640 / 1280 = 0.5, and
        // the position moves to the middle of the new screen.
        rig.Runner.RunFrame();
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(new Vector3(320, 180, 0), canvas.Transform.Position);
    }

    /// <summary>
    /// The lower left corner is anchor point plus position minus pivot times size, then doubled. In
    /// the third row x is 1280 - 10 - 100 = 1170 units, or 2340 pixels, and y is 720 - 10 - 50 =
    /// 660 units, or 1320 pixels.
    /// </summary>
    [Theory]
    // anchor, pivot, anchored position, size -> screen rectangle on a 2x screen
    [InlineData(0f, 0f, 0.5f, 0.5f, 150f, 150f, 200f, 200f, 100f, 100f, 400f, 400f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 0f, 0f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 2340f, 1320f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 100f, 100f, 1180f, 720f, 200f, 200f)]
    public void ScreenRect_FromAnchorsPivotAndSize(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            UITestRig.MakeElement("E", canvas.Transform, new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));
        }, 2560, 1440);
        Assert.Equal(new UIRect(ex, ey, ew, eh), rig.Find<RectTransform>("E").ScreenRect);
    }

    [Fact]
    public void ScreenRect_StretchedWithMargins_InsetsTheParent()
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            var e = UITestRig.MakeElement("E", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // MakeElement put both anchors at the lower left. Moving the upper one to the far
            // corner makes SizeDelta a difference from the parent's size: 1280 - 40 = 1240 and 720
            // - 20 = 700.
            e.AnchorMax = Vector2.One;
            e.SizeDelta = new Vector2(-40, -20); // 20 units off each side, 10 off top and bottom
        });
        var rt = rig.Find<RectTransform>("E");
        Assert.Equal(new UIRect(20, 10, 1240, 700), rt.ScreenRect);
        Assert.Equal(new Vector2(1240, 700), rt.Size);
    }

    [Fact]
    public void ScreenRect_StretchedWithACornerPivotAndAnOffset_OnAScaledScreen()
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            // The pivot is the top left corner, so the offset counts from the canvas's top left:
            // (0 + 10, 720 - 20) = (10, 700) units, or (20, 1400) pixels. The lower edge is at 700
            // - 670 = 30 units, or 60 pixels.
            var panel = UITestRig.MakeElement("Panel", canvas.Transform, Vector2.Zero, new Vector2(10, -20), new Vector2(-100, -50), new Vector2(0f, 1f));
            panel.AnchorMax = Vector2.One;
            // Stretched across the right half of the panel, pivot at its lower right.
            var half = UITestRig.MakeElement("Half", panel.Transform, new Vector2(0.5f, 0f), new Vector2(-5, 5), new Vector2(-10, -10), new Vector2(1f, 0f));
            // The anchors now span half of 1180 units and all of 670, less 10 each way: 580 x 660.
            // The pivot starts from the panel's lower right corner at (2380, 60) pixels and moves
            // by (-5, 5) units to (2370, 70), which puts the left edge at 2370 - 1160 = 1210.
            half.AnchorMax = Vector2.One;
            // Gives the raycasts below something to hit. The panel has no graphic, so a point over
            // the panel alone finds nothing.
            half.Object.AddComponent<Image>();
        }, 2560, 1440);
        // 2 pixels per unit. The panel spans 1180 x 670 units; its pivot (top left) sits 10 units right of and
        // 20 below the canvas's top left corner.
        var panel = rig.Find<RectTransform>("Panel");
        Assert.Equal(new UIRect(20, 60, 2360, 1340), panel.ScreenRect);
        Assert.Equal(new Vector2(20, 1400), panel.ScreenPoint);
        Assert.Equal(new Vector3(20, 1400, 0), panel.Transform.Position);

        var half = rig.Find<RectTransform>("Half");
        Assert.Equal(new Vector2(580, 660), half.Size);
        Assert.Equal(new Vector2(2370, 70), half.ScreenPoint);
        Assert.Equal(new UIRect(1210, 70, 1160, 1320), half.ScreenRect);
        Assert.Equal(new Vector3(2370, 70, 0), half.Transform.Position);
        // The left edge is at 1210, so this point lies 5 pixels inside it and the next one 5
        // pixels outside.
        Assert.Same(half.Object, rig.UI.Raycast(new Vector2(1215, 75)));
        Assert.Null(rig.UI.Raycast(new Vector2(1205, 75)));
    }

    [Fact]
    public void Child_OfAScaledParent_ShrinksAboutTheParentsPivot()
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            var parent = UITestRig.MakeElement("Parent", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            UITestRig.MakeElement("Child", parent.Transform, new Vector2(1f, 1f), Vector2.Zero, new Vector2(100, 100));
        });
        // The child's centre sits on the parent's upper-right corner: 200 units out, halved.
        var child = rig.Find<RectTransform>("Child");
        // 640 + 200 * 0.5 = 740 and 360 + 200 * 0.5 = 460. The child's own 100 units shrink to 50
        // as well, so its rectangle starts 25 pixels before that point.
        Assert.Equal(new Vector2(740, 460), child.ScreenPoint);
        Assert.Equal(new UIRect(715, 435, 50, 50), child.ScreenRect);
        Assert.Equal(new Vector3(740, 460, 0), child.Transform.Position);
    }

    [Fact]
    public void ScreenToLocal_IsTheInverseOfLocalToScreen()
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            UITestRig.MakeElement("E", canvas.Transform, new Vector2(0.2f, 0.7f), new Vector2(13, -8), new Vector2(90, 30), new Vector2(0f, 1f));
        }, 1920, 1080);
        var rt = rig.Find<RectTransform>("E");
        var local = new Vector2(33, -12);
        var screen = rt.LocalToScreen(local);
        Assert.True(UIGeometry.ScreenPointToLocalPointInRectangle(rt, screen, null, out var back));
        // Compared to three decimals, since the way there and back goes through float arithmetic
        // at a scale of 1.5.
        Assert.Equal(local.X, back.X, 3);
        Assert.Equal(local.Y, back.Y, 3);
        // With the pivot at the top left, local x runs from 0 to 90 and local y from -30 to 0.
        // This point is the middle, and the next lies one unit left of the edge.
        Assert.True(UIGeometry.RectangleContainsScreenPoint(rt, rt.LocalToScreen(new Vector2(45, -15))));
        Assert.False(UIGeometry.RectangleContainsScreenPoint(rt, rt.LocalToScreen(new Vector2(-1, -15))));
    }

    [Fact]
    public void Element_WithoutACanvas_IsLaidOutOnTheScreenInPixels()
    {
        // The root has no canvas above it, so one unit is one pixel. The centred pivot at (10, 10)
        // puts the lower left corner of the 20 x 20 square at the origin.
        using var rig = new UITestRig(_ => UITestRig.MakeElement("Loose", new SceneObject("Root").Transform, Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20)));
        var rt = rig.Find<RectTransform>("Loose");
        Assert.Null(rt.Canvas);
        Assert.Equal(new UIRect(0, 0, 20, 20), rt.ScreenRect);
    }
}
