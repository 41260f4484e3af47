/*
 * Checks how a drag travels from a scripted mouse through the input and UI systems to a
 * StickProbe, and what the probe makes of it. MakeRig builds a canvas, panel, stick and handle
 * inside a UITestRig; the tests press, move or release in screen pixels and read back what the
 * probe recorded. These rig steps run a frame themselves, so assertions can follow directly. Local
 * points and handle positions come out in canvas units, half the pixel distance on this screen.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class StickDragTests
{
    // A 2560 x 1440 screen on a 1280 x 720 reference: two pixels per canvas unit.
    private const int ScreenW = 2560, ScreenH = 1440;

    /// <summary>
    /// The world camera is assigned in overlay mode too, so there the null camera comes from the
    /// mode and not from a missing reference.
    /// </summary>
    private static UITestRig MakeRig(CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceCamera) => new(host =>
    {
        var camera = new SceneObject("Main Camera").AddComponent<FakeCamera>();
        var canvas = UITestRig.MakeCanvas();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        var panel = UITestRig.MakeElement("Panel", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        var background = UITestRig.MakeImage("Stick", panel.Transform, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        var handle = UITestRig.MakeImage("Handle", background.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        var stick = background.Object.AddComponent<StickProbe>();
        stick.Background = background.RectTransform!;
        stick.Handle = handle.RectTransform!;
    }, ScreenW, ScreenH);

    [Fact]
    public void Drag_OnStick_ReachesItWithPositionsInCanvasUnits()
    {
        using var rig = MakeRig();
        var stick = rig.Find<StickProbe>("Stick");
        var centre = new Vector2(400, 400); // (200, 200) units from the lower-left corner, times 2

        // The press lands on the handle, which sits on top; the stick above it takes the press.
        rig.Press(centre + new Vector2(60, 0));
        Assert.True(stick.Held);
        // The radius is 100 units, or 200 pixels, so a 60 pixel offset gives 60 / 200 = 0.3.
        Assert.Equal(new Vector2(0.3f, 0f), stick.Value);
        Assert.Equal(new Vector2(30, 0), stick.LocalPoints[^1]);

        rig.Move(centre + new Vector2(100, 100));
        // (0.5, 0.5) has length 0.71, below 1, so the probe does not normalise it.
        Assert.Equal(new Vector2(0.5f, 0.5f), stick.Value);
        Assert.Equal(new Vector2(50, 50), stick.LocalPoints[^1]);
        Assert.Equal(new Vector2(50, 50), stick.Handle.AnchoredPosition);

        // Far outside the stick the drag still reaches it, clamped to the rim.
        rig.Move(centre + new Vector2(0, -1000));
        Assert.Equal(new Vector2(0f, -1f), stick.Value);
        // The local point is not clamped: -1000 pixels become -500 units, while the input of -5 is
        // cut to -1.
        Assert.Equal(new Vector2(0, -500), stick.LocalPoints[^1]);
        Assert.Equal(new Vector2(0, -100), stick.Handle.AnchoredPosition);

        rig.Release();
        Assert.False(stick.Held);
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
        // The press and the two moves add one value apiece; the release resets Value without
        // recording it.
        Assert.Equal(3, stick.Values.Count);
    }

    [Fact]
    public void Drag_InCameraMode_HandsTheWorldCameraToTheStick()
    {
        using var rig = MakeRig();
        var stick = rig.Find<StickProbe>("Stick");
        rig.Press(new Vector2(400, 400));
        Assert.Same(rig.Find<FakeCamera>("Main Camera"), Assert.Single(stick.Cameras));
    }

    [Fact]
    public void Drag_InOverlayMode_GivesTheSameInput()
    {
        using var rig = MakeRig(CanvasRenderMode.ScreenSpaceOverlay);
        var stick = rig.Find<StickProbe>("Stick");
        rig.Press(new Vector2(400, 400) + new Vector2(-100, 0));
        Assert.Null(Assert.Single(stick.Cameras));
        Assert.Equal(new Vector2(-0.5f, 0f), stick.Value);
    }

    [Fact]
    public void Handle_AfterAFrame_TransformHoldsItsScreenPoint()
    {
        using var rig = MakeRig();
        var stick = rig.Find<StickProbe>("Stick");
        rig.Press(new Vector2(500, 400));
        // Press already ran the frame in which the handler moved the handle; this one lets the UI
        // system run again after that move.
        rig.Runner.RunFrame();
        // The handle moved 50 units right of the stick's centre: 100 pixels on this screen.
        Assert.Equal(new Vector2(500, 400), stick.Handle.ScreenPoint);
        Assert.Equal(new Vector3(500, 400, 0), stick.Handle.Transform.Position);
    }
}
