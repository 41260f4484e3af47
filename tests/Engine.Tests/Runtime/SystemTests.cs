/*
 * Checks that a system may add another while the host is going through its systems in the input
 * phase. One helper adds a counting system on its first Input, and the counters then show which
 * phases reached the newcomer in that frame and the next.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class SystemTests
{
    private sealed class Counting : EngineSystem
    {
        public int Inputs, FixedSteps, EndFrames;
        public override void Input() => Inputs++;
        public override void FixedStep(float dt) => FixedSteps++;
        public override void EndFrame() => EndFrames++;
    }

    /// <summary>Adds a second system the first time it reads input, as a layer made on first use does.</summary>
    private sealed class AddsOnFirstInput : EngineSystem
    {
        public Counting? Added;
        /// <summary>
        /// The assignment happens once; without the null check a further system would join in each
        /// frame.
        /// </summary>
        public override void Input() => Added ??= Host.AddSystem(new Counting());
    }

    [Fact]
    public void SystemAddedDuringAPhase_JoinsFromThatPhaseOn_WithoutBreakingTheFrame()
    {
        using var t = new TestHost(("Main", _ => { }));
        using var log = new LogCapture();
        var first = t.Host.AddSystem(new AddsOnFirstInput());
        t.Runner.FrameTime = TimeSpan.FromMilliseconds(20);

        t.Runner.RunFrame();
        Assert.Empty(log.Errors);
        var added = Assert.IsType<Counting>(first.Added);
        // Although added in the middle of Input, the newcomer still gets that Input and the
        // EndFrame, but no fixed step until the second frame.
        Assert.Equal((1, 0, 1), (added.Inputs, added.FixedSteps, added.EndFrames));

        t.Runner.RunFrame();
        Assert.Equal((2, 1, 2), (added.Inputs, added.FixedSteps, added.EndFrames));
    }
}
