/*
 * Exercises the Animator, which moves a position, scale or colour between two poses chosen by a
 * named boolean parameter. Most tests build a small scene in the callback given to UITestRig, find
 * the objects by name, flip the parameter with SetBool and advance game time through the rig's
 * Runner before reading the result. Elapsed time comes only from the frames a test runs, so the
 * expected poses can be worked out from frame counts and tween durations.
 */
using System.Numerics;
using Engine.Anim;
using Engine.Render;
using Engine.Runtime;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Anim;

public class AnimatorTests
{
    /// <summary>
    /// One canvas width to the right, so a panel 1280 wide lies just outside the screen in this
    /// pose.
    /// </summary>
    private static readonly Vector3 Closed = new(1280, 0, 0);
    private static readonly Vector3 Open = Vector3.Zero;

    /// <summary>A map panel that slides in from the right while "Active" is set, taking half a second.</summary>
    private static UITestRig MapScene(Action<Animator>? adjust = null) => new(_ =>
    {
        var canvas = UITestRig.MakeCanvas();
        // The panel is built at (400, 400), which is neither pose, so the test of Start passes
        // only if the animator itself moves it.
        var panel = UITestRig.MakeImage("Map", canvas.Transform, new Vector2(0.5f), new Vector2(400, 400), new Vector2(1280, 720));
        var animator = panel.Object.AddComponent<Animator>();
        animator.AddTween(AnimatorTween.Position("Active", Closed, Open, 0.5f));
        // Runs after the tween is added and while the scene is still being built, so a test can
        // change Tweens[0] before the animator starts.
        adjust?.Invoke(animator);
    });

    [Fact]
    public void Start_PutsTheTargetAtThePoseOfTheParametersState()
    {
        using var rig = MapScene();
        Assert.Equal(new Vector2(1280, 0), rig.Find<RectTransform>("Map").AnchoredPosition);
        Assert.False(rig.Find<Animator>("Map").GetBool("Active"));
    }

    [Fact]
    public void SetBool_True_SlidesThePanelInOverItsDurationInGameTime()
    {
        using var rig = MapScene();
        var animator = rig.Find<Animator>("Map");
        var rect = rig.Find<RectTransform>("Map");

        animator.SetBool("Active", true);
        Assert.True(animator.GetBool("Active"));
        rig.Runner.RunFrames(15); // a quarter of a second at 60 frames per second
        // 0.25 s of 0.5 s is half the way, so X is 1280 - 1280 * 0.5 = 640, compared after
        // rounding to whole units.
        Assert.Equal(640f, rect.AnchoredPosition.X, 0);
        Assert.True(animator.IsAnimating);

        // Brings the total to 0.55 s, past the end, where the panel must sit exactly on the open
        // pose and not beyond it.
        rig.Runner.RunSeconds(0.3);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.False(animator.IsAnimating);

        // The panel's own screen rectangle follows its anchored position.
        Assert.Equal(new UIRect(0, 0, 1280, 720), rect.ScreenRect);
    }

    [Fact]
    public void SetBool_FalseMidWay_TurnsBackFromWhereItIs()
    {
        using var rig = MapScene();
        var animator = rig.Find<Animator>("Map");
        var rect = rig.Find<RectTransform>("Map");
        animator.SetBool("Active", true);
        rig.Runner.RunFrames(15);
        // About 640, read from the panel so that the expected value below does not depend on
        // rounding in the first half.
        float turn = rect.AnchoredPosition.X;

        animator.SetBool("Active", false);
        rig.Runner.RunFrames(15);
        // The way back takes the full 0.5 s from the turning point, so after 0.25 s half of the
        // remaining distance is covered: 640 + 640 / 2 = 960. A return at the speed of the way in
        // would already be at 1280.
        Assert.Equal(turn + (1280 - turn) / 2f, rect.AnchoredPosition.X, 0);
        rig.Runner.RunSeconds(0.3);
        Assert.Equal(new Vector2(1280, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void SetBool_SameValueAgain_DoesNotRestartTheTween()
    {
        using var rig = MapScene();
        var animator = rig.Find<Animator>("Map");
        var rect = rig.Find<RectTransform>("Map");
        animator.SetBool("Active", true);
        rig.Runner.RunSeconds(0.4);
        animator.SetBool("Active", true);
        // 0.4 + 0.15 = 0.55 s finishes the first tween. Had the second SetBool restarted it, only
        // 0.15 s of a new 0.5 s would have passed and the panel would still be on its way.
        rig.Runner.RunSeconds(0.15);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void SetBool_BeforeStart_StartsInThatStateWithoutTweening()
    {
        using var rig = new UITestRig(_ =>
        {
            var obj = new SceneObject("Panel");
            var animator = obj.AddComponent<Animator>();
            animator.AddTween(AnimatorTween.Position("Active", Closed, Open, 0.5f));
            // Set while the scene is being built, before Start, so the animator takes the true
            // pose directly and has nothing left to animate.
            animator.SetBool("Active", true);
        });
        // This object is not made as a UI image, so its position is read from the Transform and
        // not from an anchored position.
        Assert.Equal(Open, rig.Find<Animator>("Panel").Transform.LocalPosition);
        Assert.False(rig.Find<Animator>("Panel").IsAnimating);
    }

    [Fact]
    public void Tweens_OfOneParameter_DriveScaleAndColourOfTheirTargets()
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            var card = UITestRig.MakeImage("Card", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 300));
            var glow = UITestRig.MakeImage("Glow", card.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(220, 320));
            var animator = card.Object.AddComponent<Animator>();
            animator.AddTween(AnimatorTween.Scale("Act", Vector3.One, new Vector3(0.6f, 0.6f, 1f), 0.3f));
            // Names the glow as its target. The scale tweens name none and act on the object that
            // carries the animator.
            animator.AddTween(AnimatorTween.Color("Act", Color.White, new Color(1, 1, 1, 0), 0.3f, glow.Object));
            // "Other" is never set. Its tween shares the card's scale with "Act" and must not pull
            // the card back to its own false pose while "Act" runs.
            animator.AddTween(AnimatorTween.Scale("Other", Vector3.One, new Vector3(3, 3, 3), 0.3f));
        });
        var animator = rig.Find<Animator>("Card");
        animator.SetBool("Act", true);
        rig.Runner.RunSeconds(0.35);
        Assert.Equal(new Vector3(0.6f, 0.6f, 1f), animator.Transform.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 0), rig.Find<Image>("Glow").Color);
        // The colour tween was aimed at the glow, so the card's own image keeps its colour.
        Assert.Equal(Color.White, rig.Find<Image>("Card").Color);
        // The scaled card is drawn smaller about its pivot.
        Assert.Equal(new UIRect(580, 270, 120, 180), rig.Find<RectTransform>("Card").ScreenRect);
    }

    [Theory]
    [InlineData(TweenProperty.Position)]
    [InlineData(TweenProperty.Scale)]
    [InlineData(TweenProperty.Color)]
    public void Tween_Running_AllocatesNothingPerFrame(TweenProperty property)
    {
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            var card = UITestRig.MakeImage("Card", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 300));
            // A second graphic on the same object, so that a colour tween has two to drive.
            card.Object.AddComponent<Text>();
            var animator = card.Object.AddComponent<Animator>();
            // 100 s is far longer than the 90 frames run here, so the tween is active during the
            // whole measurement.
            animator.AddTween(new AnimatorTween { Parameter = "Act", Property = property, WhenFalse = Vector4.One, WhenTrue = Vector4.Zero, Duration = 100f });
        });
        var animator = rig.Find<Animator>("Card");
        animator.SetBool("Act", true);
        // Lets first-use work such as compilation and buffer growth happen before the allocations
        // are counted.
        rig.Runner.RunFrames(30);
        var before = rig.Find<Image>("Card").Color;

        // Counts allocations of this thread for whole frames, so any other per-frame allocation on
        // it would fail the test as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        rig.Runner.RunFrames(60);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.True(animator.IsAnimating);
        Assert.Equal(0, allocated);
        // Both graphics of the element follow a colour tween.
        if (property == TweenProperty.Color)
        {
            Assert.NotEqual(before, rig.Find<Image>("Card").Color);
            Assert.Equal(rig.Find<Image>("Card").Color, rig.Find<Text>("Card").Color);
        }
    }

    [Fact]
    public void Tween_WithZeroDuration_JumpsAtOnce()
    {
        using var rig = MapScene(a => a.Tweens[0].Duration = 0f);
        var animator = rig.Find<Animator>("Map");
        animator.SetBool("Active", true);
        // No frame has run since SetBool, so the call itself must apply the end pose.
        Assert.Equal(Vector2.Zero, rig.Find<RectTransform>("Map").AnchoredPosition);
    }

    [Fact]
    public void Tween_TargetDestroyedMidWay_StopsWithoutErrors()
    {
        using var log = new LogCapture();
        var glowName = "Glow";
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            var glow = UITestRig.MakeImage(glowName, canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            // The animator sits on an object of its own, so destroying the target leaves it alive
            // with a tween that has lost its object.
            var animator = new SceneObject("Driver").AddComponent<Animator>();
            animator.AddTween(AnimatorTween.Color("On", Color.White, Color.Black, 1f, glow.Object));
        });
        var animator = rig.Find<Animator>("Driver");
        animator.SetBool("On", true);
        rig.Runner.RunSeconds(0.2);
        rig.Find<Image>(glowName).Object.Destroy();
        // Runs past the tween's 1 s duration, so a write to the destroyed target would have had
        // many frames in which to log an error.
        rig.Runner.RunSeconds(1);
        Assert.False(animator.IsAnimating);
        Assert.Empty(log.Errors);
    }
}
