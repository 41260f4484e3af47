/*
 * Checks how EngineHost.RunFrame divides frame time into fixed steps of 0.02 s, by counting the
 * FixedUpdate calls a component receives in frames of chosen length.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            // Kept to show that DeltaTime reads as the fixed step inside FixedUpdate, whatever the
            // frame's length.
            SeenDelta = Time.DeltaTime;
        }
    }

    private static int StepsOf(EngineHost host, StepCounter counter, double seconds)
    {
        int before = counter.Steps;
        host.RunFrame(TimeSpan.FromSeconds(seconds));
        return counter.Steps - before;
    }

    [Fact]
    public void FixedSteps_CarryTheRemainderOverToLaterFrames()
    {
        using var t = new TestHost(("Main", _ => { }));
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Assert.Equal(2, StepsOf(t.Host, counter, 0.05)); // 0.01 s left over
        Assert.Equal(3, StepsOf(t.Host, counter, 0.05)); // 0.06 s
        // 0.015 s is short of a step; the 0.005 s of the next frame completes it.
        Assert.Equal(0, StepsOf(t.Host, counter, 0.015));
        Assert.Equal(1, StepsOf(t.Host, counter, 0.005));
        Assert.Equal(GameTime.FixedStep, counter.SeenDelta);
    }

    [Fact]
    public void ALongFrame_RunsAtMostTheBoundOfSteps_AndDropsTheRestInsteadOfCatchingUpLater()
    {
        using var t = new TestHost(("Main", _ => { }));
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Assert.Equal(0, StepsOf(t.Host, counter, 0));
        // One second is worth 50 steps, more than the bound lets through. Were the excess kept,
        // the 0.005 s frame after it would run steps too.
        Assert.Equal(EngineHost.MaxFixedStepsPerFrame, StepsOf(t.Host, counter, 1.0));
        Assert.Equal(0, StepsOf(t.Host, counter, 0.005));
        // 0.005 + 0.03 = 0.035 s, enough for one step with 0.015 s left.
        Assert.Equal(1, StepsOf(t.Host, counter, 0.03));
        Assert.Equal(0.03f, t.Host.Time.DeltaTime); // the frame's delta again once the steps are done
    }
}
