/*
 * Pins down when DebounceDispatcher runs a callback, using simulated frames instead of real
 * waiting. Each test builds a Scenario, dispatches callbacks at chosen moments while running
 * frames, then checks what ran and when. The expected results turn on delegate equality: a wait
 * ends in a run if the latest dispatch passed an equal delegate, and in nothing if it passed
 * another one or null.
 */
using Engine.Runtime;
using OrvaneSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class DebounceDispatcherTests
{
    /// <summary>
    /// A run can only happen on a frame, so the time ranges below allow one frame of lateness: a
    /// 200 ms delay may end anywhere from 200 to 210.
    /// </summary>
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(10);

    private sealed class Scenario : IDisposable
    {
        private readonly DateTimeOffset _start;
        public readonly SdkTestHost T = new();
        public readonly List<(string Name, double AtMs)> Runs = [];

        public Scenario()
        {
            T.Runner.FrameTime = Frame;
            _start = T.Clock.GetUtcNow();
        }

        public double NowMs => (T.Clock.GetUtcNow() - _start).TotalMilliseconds;

        /// <summary>A callback bound to a target of its own, recording when it ran.</summary>
        public Action Callback(string name) => new Recorder(this, name).Run;

        /// <summary>
        /// Takes a point in time since the start, not a duration: 100 followed by 200 runs only
        /// another 100 ms of frames. The loop ends because frames move the clock.
        /// </summary>
        public void RunUntilMs(double ms)
        {
            while (NowMs < ms) T.Runner.RunFrame();
        }

        public void Dispose() => T.Dispose();

        /// <summary>
        /// Delegate equality includes the target, so a new Recorder for each Callback call makes
        /// two callbacks unequal even under the same name.
        /// </summary>
        private sealed class Recorder(Scenario owner, string name)
        {
            public void Run() => owner.Runs.Add((name, owner.NowMs));
        }
    }

    [Fact]
    public void OneDispatch_RunsOnceNoSoonerThanTheDelay()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);

        d.Dispatch(s.Callback("A"));
        s.RunUntilMs(190);
        Assert.Empty(s.Runs);
        s.RunUntilMs(1000);

        var run = Assert.Single(s.Runs);
        Assert.InRange(run.AtMs, 200, 200 + Frame.TotalMilliseconds);
    }

    [Fact]
    public void FreshCallbacks_OnlyTheLastRuns_DelayAfterItsOwnDispatch()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);

        d.Dispatch(s.Callback("A"));
        s.RunUntilMs(100);
        d.Dispatch(s.Callback("B"));
        s.RunUntilMs(1000);

        var run = Assert.Single(s.Runs);
        Assert.Equal("B", run.Name);
        Assert.InRange(run.AtMs, 300, 300 + Frame.TotalMilliseconds);
    }

    [Fact]
    public void FreshLambdasAroundNewState_AreDifferentCallbacks()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);
        var written = new List<int>();

        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each pass captures its own array and the three lambdas
            // are unequal. They are dispatched at 0, 50 and 100, and only the last one writes.
            var box = new int[] { i };
            d.Dispatch(() => written.Add(box[0]));
            s.RunUntilMs(50 * (i + 1));
        }
        s.RunUntilMs(1000);

        Assert.Equal([2], written);
    }

    [Fact]
    public void OneCachedCallback_RunsOncePerDispatch()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(500);
        // Kept in a variable so that the three dispatches pass the same delegate. A repeat then
        // neither cancels nor postpones the earlier waits.
        var c = s.Callback("C");

        d.Dispatch(c);
        s.RunUntilMs(100);
        d.Dispatch(c);
        s.RunUntilMs(200);
        d.Dispatch(c);
        s.RunUntilMs(2000);

        Assert.Equal(["C", "C", "C"], s.Runs.Select(r => r.Name));
        double[] due = [500, 600, 700];
        for (int i = 0; i < 3; i++) Assert.InRange(s.Runs[i].AtMs, due[i], due[i] + Frame.TotalMilliseconds);
    }

    /// <summary>
    /// c is dispatched at 0 and 100, B at 50. When c's waits end at 500 and 600 the latest callback
    /// is c, so both run; B's wait ends at 550 and finds c there instead.
    /// </summary>
    [Fact]
    public void CachedThenFreshThenCached_CachedRunsTwiceFreshNever()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(500);
        var c = s.Callback("C");

        d.Dispatch(c);
        s.RunUntilMs(50);
        d.Dispatch(s.Callback("B"));
        s.RunUntilMs(100);
        d.Dispatch(c);
        s.RunUntilMs(2000);

        Assert.Equal(["C", "C"], s.Runs.Select(r => r.Name));
    }

    [Fact]
    public void EmptyDispatch_RunsNothing_AndSilencesAnEarlierWait()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);

        d.Dispatch(s.Callback("A"));
        s.RunUntilMs(50);
        d.Dispatch(null);
        s.RunUntilMs(1000);

        Assert.Empty(s.Runs);
    }

    [Fact]
    public void AfterARun_ADifferentCallbackRunsAfterItsOwnDelay()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);

        d.Dispatch(s.Callback("A"));
        s.RunUntilMs(400);
        d.Dispatch(s.Callback("B"));
        s.RunUntilMs(1000);

        Assert.Equal(["A", "B"], s.Runs.Select(r => r.Name));
        Assert.InRange(s.Runs[1].AtMs, 600, 600 + Frame.TotalMilliseconds);
    }

    [Fact]
    public void CallbackThatThrows_IsLogged_AndRunsAgainOnTheNextDispatch()
    {
        using var s = new Scenario();
        using var log = new LogCapture();
        var d = new DebounceDispatcher(200);
        int calls = 0;
        // Stored once and used for both dispatches. It throws only on the first call, so the
        // second call shows that a failed run leaves the dispatcher usable.
        Action failing = () =>
        {
            calls++;
            if (calls == 1) throw new InvalidOperationException("disk full");
        };

        d.Dispatch(failing);
        s.RunUntilMs(400);
        Assert.Equal(1, calls);
        Assert.Contains(log.Errors, e => e.Contains("disk full"));

        d.Dispatch(failing);
        s.RunUntilMs(800);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Run_HappensOnTheMainThread()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);
        // Starts as null so that a callback that never ran fails the assertion as well.
        bool? onMain = null;

        d.Dispatch(() => onMain = s.T.Host.MainThread.IsMainThread);
        s.RunUntilMs(400);

        Assert.True(onMain);
    }

    [Fact]
    public void CallbackThatDispatchesAgain_RunsAgainAfterTheDelay()
    {
        using var s = new Scenario();
        var d = new DebounceDispatcher(200);
        var runs = new List<double>();
        Action again = null!;
        again = () =>
        {
            runs.Add(s.NowMs);
            if (runs.Count < 3) d.Dispatch(again);
        };

        d.Dispatch(again);
        s.RunUntilMs(2000);

        Assert.Equal(3, runs.Count);
        // Each wait starts from the previous run, so lateness adds up: three waits of 200 ms may
        // end up to three frames late.
        Assert.InRange(runs[2], 600, 600 + 3 * Frame.TotalMilliseconds);
    }

    [Fact]
    public void WaitLeftUnderAHostThatHasGone_DoesNotHoldUpTheNextHost()
    {
        var d = new DebounceDispatcher(200);
        int stale = 0;
        // The host is disposed before a frame has run, which leaves this wait pending in a
        // dispatcher that outlives it.
        using (var first = new Scenario()) d.Dispatch(() => stale++);

        using var s = new Scenario();
        d.Dispatch(s.Callback("B"));
        s.RunUntilMs(1000);

        Assert.Equal(["B"], s.Runs.Select(r => r.Name));
        Assert.Equal(0, stale);
    }
}
