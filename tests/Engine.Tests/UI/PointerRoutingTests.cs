/*
 * Checks which element receives a pointer event and what happens to a press that is moved, hidden,
 * cancelled or cut short. The scene builders serve as UITestRig callbacks and put a PointerProbe
 * on each square. Tests drive the mouse through the rig, or touches through its device followed by
 * a frame, and then compare the probes' full event lists. The element that takes the down keeps
 * the pointer until it is released, wherever it moves.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Lies inside both squares of TwoSquares, and on neither square of LeftAndRight.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Two 200-unit squares over the screen centre, "Below" first, each with a probe.</summary>
    private static void TwoSquares(EngineHost host, Action<Image, Image>? adjust = null)
    {
        var canvas = UITestRig.MakeCanvas();
        var below = UITestRig.MakeImage("Below", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        // Shifted 50 units right, so "Above" covers x 590 to 790 and "Below" x 540 to 740. They
        // share 590 to 740, and the strip from 540 to 590 belongs to "Below" alone.
        var above = UITestRig.MakeImage("Above", canvas.Transform, new Vector2(0.5f), new Vector2(50, 0), new Vector2(200, 200));
        below.Object.AddComponent<PointerProbe>();
        above.Object.AddComponent<PointerProbe>();
        // Runs after the probes are attached, so that a callback can remove one or add a second
        // handler beside it.
        adjust?.Invoke(below, above);
    }

    /// <summary>Two 200-unit squares side by side, each with a probe.</summary>
    private static void LeftAndRight(EngineHost host)
    {
        var canvas = UITestRig.MakeCanvas();
        // A quarter and three quarters of 1280 put the centres at x = 320 and x = 960, which are
        // the points the tests press.
        UITestRig.MakeImage("Left", canvas.Transform, new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(200, 200)).Object.AddComponent<PointerProbe>();
        UITestRig.MakeImage("Right", canvas.Transform, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(200, 200)).Object.AddComponent<PointerProbe>();
    }

    /// <summary>Writes "click" into the events of the probe on its element.</summary>
    private sealed class ClickRecorder : Component, IPointerClickHandler
    {
        /// <summary>
        /// Needs a probe on the same object. Sharing its list keeps the click in order with the
        /// down and the up.
        /// </summary>
        public void OnPointerClick(PointerEventData eventData) => GetComponent<PointerProbe>()!.Events.Add("click");
    }

    /// <summary>
    /// Puts the squares where LeftAndRight does. The probe does not handle clicks itself, so tests
    /// that care whether a click happened need the recorder as well.
    /// </summary>
    private static void LeftAndRightClickable(EngineHost host)
    {
        var canvas = UITestRig.MakeCanvas();
        foreach (var (name, x) in new[] { ("Left", 0.25f), ("Right", 0.75f) })
        {
            var obj = UITestRig.MakeImage(name, canvas.Transform, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(200, 200)).Object;
            obj.AddComponent<PointerProbe>();
            obj.AddComponent<ClickRecorder>();
        }
    }

    [Fact]
    public void Press_OnOverlap_GoesToTheLaterSibling()
    {
        using var rig = new UITestRig(host => TwoSquares(host));
        rig.Click(Centre);
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Above").Events);
        Assert.Empty(rig.Find<PointerProbe>("Below").Events);
    }

    [Fact]
    public void Press_WherePointerMissesTheUpperElement_GoesToTheOneBelow()
    {
        using var rig = new UITestRig(host => TwoSquares(host));
        rig.Click(Centre + new Vector2(-90, 0)); // left of "Above", which starts at x = 640 - 50
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Below").Events);
        Assert.Empty(rig.Find<PointerProbe>("Above").Events);
    }

    [Fact]
    public void Press_UpperElementNotARaycastTarget_PassesThrough()
    {
        // The probe stays on "Above", so having a handler is not enough: the graphic must also be
        // a raycast target.
        using var rig = new UITestRig(host => TwoSquares(host, (_, above) => above.RaycastTarget = false));
        rig.Click(Centre);
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Below").Events);
        Assert.Empty(rig.Find<PointerProbe>("Above").Events);
    }

    [Fact]
    public void Press_UpperElementHidden_PassesThrough()
    {
        using var rig = new UITestRig(host => TwoSquares(host, (_, above) => above.Object.SetActive(false)));
        rig.Click(Centre);
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Below").Events);
    }

    [Fact]
    public void Press_OverAnImageWithoutHandler_IsBlockedByIt()
    {
        // The top image takes the pointer but nothing on it or above it handles it: nothing beneath gets it.
        using var rig = new UITestRig(host => TwoSquares(host, (_, above) => Component.Destroy(above.GetComponent<PointerProbe>())));
        rig.Click(Centre);
        Assert.Empty(rig.Find<PointerProbe>("Below").Events);
    }

    [Fact]
    public void Press_HigherSortOrderCanvas_IsOnTopWhateverTheCreationOrder()
    {
        using var rig = new UITestRig(host =>
        {
            // Created first, so by creation order alone it would lie beneath the other canvas.
            var top = UITestRig.MakeCanvas("Top", sortOrder: 5);
            var bottom = UITestRig.MakeCanvas("Bottom", sortOrder: 0);
            UITestRig.MakeImage("OnTop", top.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<PointerProbe>();
            UITestRig.MakeImage("OnBottom", bottom.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<PointerProbe>();
        });
        rig.Click(Centre);
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("OnTop").Events);
        Assert.Empty(rig.Find<PointerProbe>("OnBottom").Events);
    }

    [Fact]
    public void Press_OutsideAStencilMask_DoesNotReachItsChild()
    {
        using var rig = new UITestRig(host =>
        {
            var canvas = UITestRig.MakeCanvas();
            var below = UITestRig.MakeImage("Below", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            below.Object.AddComponent<PointerProbe>();
            var window = UITestRig.MakeImage("Window", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
            // Keeps the window from taking hits itself, so the results depend only on how its mask
            // limits the content.
            window.RaycastTarget = false;
            window.Object.AddComponent<StencilMask>();
            // The content is larger than its masked window.
            var content = UITestRig.MakeImage("Content", window.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            content.Object.AddComponent<PointerProbe>();
        });
        // x = 790 is inside the content, which spans 440 to 840, but outside the window, which
        // spans 590 to 690. The press must therefore fall through to "Below".
        rig.Click(Centre + new Vector2(150, 0));
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Below").Events);
        // x = 660 is inside the window, so here the content on top takes the press.
        rig.Click(Centre + new Vector2(20, 0));
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Content").Events);
    }

    [Fact]
    public void Up_ReleasedOverAnotherElement_GoesToTheElementThatTookTheDown()
    {
        using var rig = new UITestRig(LeftAndRight);
        var left = rig.Find<PointerProbe>("Left");
        var right = rig.Find<PointerProbe>("Right");

        rig.Press(new Vector2(320, 360));
        // Moves to the middle of the right square with the button held. The drag still goes to the
        // left one, which took the down.
        rig.Move(new Vector2(960, 360));
        rig.Release();

        Assert.Equal(["down", "drag", "up"], left.Events);
        // The up reports where the pointer was released, not where it was pressed.
        Assert.Equal(new Vector2(960, 360), left.Positions[^1]);
        Assert.Same(left.Object, left.Last!.PressedObject);
        Assert.Empty(right.Events);
    }

    [Fact]
    public void PressedElement_DestroyedMidDrag_GetsNothingMoreAndTheNextPressGoesBeneath()
    {
        using var log = new LogCapture();
        using var rig = new UITestRig(host => TwoSquares(host));
        var above = rig.Find<PointerProbe>("Above");
        rig.Press(Centre);
        rig.Move(Centre + new Vector2(5, 0));
        // The pointer is still down here. The move and the release that follow have no element
        // left to go to, and they must not pass to the square beneath.
        above.Object.Destroy();
        rig.Move(Centre + new Vector2(10, 0));
        rig.Release();

        Assert.Equal(["down", "drag"], above.Events);
        Assert.Empty(rig.UI.PressedPointers);
        Assert.Empty(log.Errors);
        rig.Click(Centre);
        // The exact list also proves that "Below" got nothing from the earlier drag or release.
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Below").Events);
    }

    [Fact]
    public void PressedElement_HiddenMidDrag_GetsNoDragsUntilShownAndThenItsUp()
    {
        using var rig = new UITestRig(host => TwoSquares(host));
        var above = rig.Find<PointerProbe>("Above");
        rig.Press(Centre);
        // Hiding suspends delivery but keeps the press, so the move that follows is lost and not
        // handed to "Below".
        above.Object.SetActive(false);
        rig.Move(Centre + new Vector2(10, 0));
        Assert.Equal(["down"], above.Events);

        above.Object.SetActive(true);
        rig.Move(Centre + new Vector2(20, 0));
        rig.Release();
        Assert.Equal(["down", "drag", "up"], above.Events);
        // The only drag is the one at +20, which shows that the move made while hidden was not
        // stored and sent later.
        Assert.Equal(Centre + new Vector2(20, 0), above.Positions[1]);
        Assert.Empty(rig.Find<PointerProbe>("Below").Events);
    }

    [Fact]
    public void Drag_IsSentOnlyWhenThePointerMoves()
    {
        using var rig = new UITestRig(host => TwoSquares(host));
        var probe = rig.Find<PointerProbe>("Above");
        rig.Press(Centre);
        // Frames that pass with the pointer held still must add no drag. The second move to the
        // same point below must not either.
        rig.Runner.RunFrames(3);
        rig.Move(Centre + new Vector2(10, 0));
        rig.Move(Centre + new Vector2(10, 0));
        rig.Move(Centre + new Vector2(30, 5));
        Assert.Equal(["down", "drag", "drag"], probe.Events);
        // The delta counts from the previous position and not from the press: (30, 5) - (10, 0) =
        // (20, 5).
        Assert.Equal(new Vector2(20, 5), probe.Last!.Delta);
    }

    [Fact]
    public void Touches_TwoFingers_EachReachTheirOwnElement()
    {
        using var rig = new UITestRig(LeftAndRight);
        rig.Device.IsMobilePlatform = true;
        // The finger ids are neither consecutive nor start at zero, so routing must go by id and
        // not by position in a list.
        rig.Device.TouchDown(3, new Vector2(320, 360));
        rig.Device.TouchDown(7, new Vector2(960, 360));
        rig.Runner.RunFrame();
        rig.Device.TouchMove(7, new Vector2(970, 370));
        rig.Runner.RunFrame();
        rig.Device.TouchUp(3);
        // A cancelled finger still sends its up, so the element is not left pressed.
        rig.Device.TouchCancel(7);
        rig.Runner.RunFrame();

        var left = rig.Find<PointerProbe>("Left");
        var right = rig.Find<PointerProbe>("Right");
        // Finger 3 never moved, so the other finger's move must not show up here as a drag.
        Assert.Equal(["down", "up"], left.Events);
        Assert.Equal(3, left.Last!.PointerId);
        Assert.Equal(["down", "drag", "up"], right.Events);
        Assert.Equal(7, right.Last!.PointerId);
    }

    [Fact]
    public void Mouse_HeldOnAnElementWhenAFingerTouches_GetsACanceledUpAndNoClick()
    {
        using var rig = new UITestRig(LeftAndRightClickable);
        var left = rig.Find<PointerProbe>("Left");
        var right = rig.Find<PointerProbe>("Right");
        rig.Press(new Vector2(320, 360));
        // The mouse button is still held on the left square. The touch takes over, and the left
        // square's press ends with an up but no click.
        rig.Device.TouchDown(4, new Vector2(960, 360));
        rig.Runner.RunFrame();
        rig.Device.TouchUp(4);
        rig.Runner.RunFrame();
        // The finger is gone but the button is still down. This frame would reveal a held button
        // being taken for a new press.
        rig.Runner.RunFrame();
        rig.Release();

        // The held button never came up over the left element, and never went down again.
        Assert.Equal(["down", "up"], left.Events);
        Assert.Equal(["down", "up", "click"], right.Events);
    }

    [Fact]
    public void Touch_Canceled_SendsTheUpButNoClick()
    {
        using var rig = new UITestRig(LeftAndRightClickable);
        rig.Device.TouchDown(5, new Vector2(960, 360));
        rig.Runner.RunFrame();
        rig.Device.TouchCancel(5);
        rig.Runner.RunFrame();
        // One more frame, to catch a click or a second up that came late.
        rig.Runner.RunFrame();
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Right").Events);
        Assert.Empty(rig.UI.PressedPointers);

        // A finger lifted normally over the same element clicks it.
        rig.Device.TouchDown(5, new Vector2(960, 360));
        rig.Runner.RunFrame();
        rig.Device.TouchUp(5);
        rig.Runner.RunFrame();
        // The list carries on from the cancelled touch, so its first two entries are from that
        // one. The finger id is used again, which works only if the cancel let go of it.
        Assert.Equal(["down", "up", "down", "up", "click"], rig.Find<PointerProbe>("Right").Events);
    }

    [Fact]
    public void Handler_ThatThrows_IsLoggedAndRoutingGoesOn()
    {
        using var log = new LogCapture();
        // The throwing handler joins the probe on the same element, so one down goes to both.
        using var rig = new UITestRig(host => TwoSquares(host, (_, above) => above.Object.AddComponent<ThrowingHandler>()));
        rig.Click(Centre);
        Assert.Contains(log.Errors, e => e.Contains("pointer down failed"));
        // The up comes after the failed down, so it shows that the exception did not end the
        // press.
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Above").Events);
    }

    private sealed class ThrowingHandler : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("pointer down failed");
    }

    /// <summary>Records in its frame step whether its element was pressed in this frame.</summary>
    private sealed class FrameWatcher : Component, IPointerDownHandler
    {
        /// <summary>
        /// Starts at -1 so that frames before a press do not count as the frame of the press.
        /// </summary>
        public long PressedFrame = -1;
        public List<bool> SawPressInFrame { get; } = [];
        public void OnPointerDown(PointerEventData eventData) => PressedFrame = Time.FrameCount;
        protected override void Update() => SawPressInFrame.Add(PressedFrame == Time.FrameCount);
    }

    [Fact]
    public void PointerDown_ArrivesBeforeTheFrameStepsOfItsFrame()
    {
        using var rig = new UITestRig(host => TwoSquares(host, (_, above) => above.Object.AddComponent<FrameWatcher>()));
        var watcher = rig.Find<FrameWatcher>("Above");
        rig.Press(Centre);
        // Had the down come after the update step, PressedFrame would still have been -1 at that
        // moment and the last entry would be false.
        Assert.True(watcher.SawPressInFrame[^1]);
    }

    [Fact]
    public void SceneChange_WhilePressed_DropsThePointerQuietly()
    {
        using var log = new LogCapture();
        using var rig = new UITestRig(host => TwoSquares(host));
        // Belongs to the first scene and is kept, to prove after the change that neither a drag
        // nor an up reached it.
        var probe = rig.Find<PointerProbe>("Above");
        rig.Press(Centre);
        rig.Host.LoadScene(0);
        // Runs a frame for the scene change while the button is still held, so the move and the
        // release below belong to a press whose element is gone.
        rig.Runner.RunFrame();
        rig.Move(Centre + new Vector2(5, 5));
        rig.Release();
        Assert.Equal(["down"], probe.Events);
        Assert.Empty(rig.UI.PressedPointers);
        Assert.Empty(log.Errors);

        // The fresh scene takes the next press.
        rig.Click(Centre);
        // Finds the new scene's probe. An up left over from the earlier release would show as an
        // extra entry.
        Assert.Equal(["down", "up"], rig.Find<PointerProbe>("Above").Events);
    }

    [Fact]
    public void Press_OnADisabledCanvas_ReachesNothing()
    {
        using var rig = new UITestRig(host => TwoSquares(host));
        // Only the canvas component is switched off. The squares stay active with their probes, so
        // the empty lists come from the canvas being skipped.
        rig.Find<Canvas>("Canvas").Enabled = false;
        rig.Click(Centre);
        Assert.Empty(rig.Find<PointerProbe>("Above").Events);
        Assert.Empty(rig.Find<PointerProbe>("Below").Events);
    }
}
