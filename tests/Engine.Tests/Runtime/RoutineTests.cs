/*
 * Checks how routines, delayed calls and owned event handlers behave over frames, scene changes
 * and the destruction of their objects. The small components at hand write their progress into
 * lists or counters, and a test starts them, lets the runner advance the fake clock and compares
 * what was recorded. A routine on a living object runs up to its first yield inside StartRoutine,
 * so the first entries exist before any frame has run. Errors are read through a LogCapture, which
 * has to be created before the failing step.
 */
using System.Collections;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class RoutineTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// At holds seconds since start for the waits and delayed calls, but the frame number for
        /// Ticks and a plain 0 for the event handler.
        /// </summary>
        public readonly List<(string Step, double At)> Steps = [];

        public IEnumerator WaitHalf()
        {
            Steps.Add(("begin", Time.TimeSinceStart));
            yield return new WaitSeconds(0.5f);
            Steps.Add(("end", Time.TimeSinceStart));
        }

        public IEnumerator Ticks(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Steps.Add(($"tick{i}", Time.FrameCount));
                yield return null;
            }
        }

        public IEnumerator WaitFor(float seconds)
        {
            yield return new WaitSeconds(seconds);
            Steps.Add(("end", Time.TimeSinceStart));
        }

        public void Later() => Steps.Add(("later", Time.TimeSinceStart));
    }

    /// <summary>
    /// The builder of the first scene runs inside the TestHost constructor, so the component is
    /// already assigned when this returns. The caller owns the host and must dispose it.
    /// </summary>
    private static (TestHost, Waiter) Setup()
    {
        Waiter? w = null;
        var t = new TestHost(("Main", _ => w = new SceneObject("w").AddComponent<Waiter>()),
                             ("Other", _ => { }));
        return (t, w!);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    public void HalfSecondWait_ResumesOnFirstFrameAtOrAfterHalfSecond(int fps)
    {
        var (t, w) = Setup();
        using var _ = t;
        // Rounds the frame up to a whole tick so that the frames never fall short of half a
        // second. At 60 fps it is 166667 ticks and 30 frames give 0.500001 s; with 166666 they
        // would give 0.499998 s and the wait would need a 31st frame.
        t.Runner.FrameTime = TimeSpan.FromTicks((TimeSpan.TicksPerSecond + fps - 1) / fps);
        t.Runner.RunFrame();
        double startedAt = t.Host.Time.Seconds;
        w.StartRoutine(w.WaitHalf());
        Assert.Single(w.Steps); // the first part ran inside the call

        long framesUntilEnd = 0;
        while (w.Steps.Count < 2) { t.Runner.RunFrame(); framesUntilEnd++; }
        double elapsed = t.Host.Time.Seconds - startedAt;
        Assert.True(elapsed >= 0.5, $"resumed after {elapsed} s");
        // Taking one frame off must land before the half second, which proves no earlier frame
        // could have ended the wait. At 60 fps, 31 frames would leave about 0.500001 s and fail.
        Assert.True(elapsed - 1.0 / fps < 0.5, $"resumed a frame late: {elapsed} s");
    }

    /// <summary>
    /// Besides infinity, the finite values matter: a TimeSpan holds about 9.22e11 seconds, so 1e12
    /// is already too long to be converted to one.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(1e12f)]
    public void EndlessOrHugeWait_NeverEnds_AndAnEndlessDelayedCallNeverRuns(float seconds)
    {
        var (t, w) = Setup();
        using var _ = t;
        t.Runner.RunSeconds(1);
        var routine = w.StartRoutine(w.WaitFor(seconds));
        w.Invoke(nameof(Waiter.Later), seconds);
        t.Runner.RunSeconds(2);
        Assert.Empty(w.Steps);
        Assert.True(routine.IsRunning);
    }

    /// <summary>
    /// NaN compares false with everything, so a check such as "now &gt;= due" would never let it
    /// end; here it has to behave like a wait of zero.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void NaNNegativeOrZeroWait_EndsOnTheNextFrame(float seconds)
    {
        var (t, w) = Setup();
        using var _ = t;
        w.StartRoutine(w.WaitFor(seconds));
        w.Invoke(nameof(Waiter.Later), seconds);
        t.Runner.RunFrame();
        // The order is checked too: the routine resumes before the delayed call within the same
        // frame.
        Assert.Equal(["end", "later"], w.Steps.Select(s => s.Step));
    }

    [Fact]
    public void SeveralRoutinesOnOneObject_InterleaveByFrame()
    {
        var (t, w) = Setup();
        using var _ = t;
        w.StartRoutine(w.Ticks(3));
        w.StartRoutine(w.Ticks(2));
        // Both tick0 entries are written by the StartRoutine calls. The first frame then adds
        // tick1 twice, the second adds tick2 and ends the shorter routine, and the rest show that
        // nothing more follows.
        t.Runner.RunFrames(4);
        Assert.Equal(["tick0", "tick0", "tick1", "tick1", "tick2"], w.Steps.Select(s => s.Step));
    }

    private sealed class SelfStopper : Component
    {
        public int Steps;
        /// <summary>
        /// Stops the routine while StartRoutine is still running its first part, before the caller
        /// holds a handle to it.
        /// </summary>
        public IEnumerator StopAtOnce()
        {
            Steps++;
            StopAllRoutines();
            yield break;
        }

        public IEnumerator StopLater()
        {
            Steps++;
            yield return null;
            Steps++;
            StopAllRoutines();
            Steps++;
        }
    }

    [Fact]
    public void RoutineThatStopsItself_EndsQuietly_InsideTheLaunchAndInAFrame()
    {
        using var t = new TestHost(("Main", _ => { }));
        var s = new SceneObject("s").AddComponent<SelfStopper>();
        using var log = new LogCapture();
        var first = s.StartRoutine(s.StopAtOnce());
        var second = s.StartRoutine(s.StopLater());
        // Steps is 1 after the first launch and 2 after the second; the next frame adds one before
        // StopAllRoutines and one after it, which makes 4.
        t.Runner.RunFrames(3);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.Equal(4, s.Steps); // the part after StopAllRoutines still finishes its step
        Assert.Empty(log.Errors);
    }

    private sealed class Nester : Component
    {
        public readonly List<string> Steps = [];
        public bool Ready;
        /// <summary>
        /// Read when UntilThenMore reaches its yield, which is inside StartRoutine, so a test must
        /// replace it before the launch. The default never lets the routine go on.
        /// </summary>
        public Func<bool> Condition = () => false;

        public IEnumerator Outer()
        {
            Steps.Add("outer begin");
            // Yields the bare iterator, which runs as a part of this routine; the second call
            // below starts a routine of its own and waits for its handle.
            yield return Inner("a");
            Steps.Add("after inner");
            yield return StartRoutine(Inner("b"));
            Steps.Add("after routine");
            yield return new WaitUntil(() => Ready);
            Steps.Add("ready");
        }

        public IEnumerator Inner(string label)
        {
            Steps.Add($"{label}1");
            yield return null;
            Steps.Add($"{label}2");
        }

        public IEnumerator UntilThenMore()
        {
            yield return new WaitUntil(Condition);
            Steps.Add("resumed");
        }
    }

    [Fact]
    public void NestedIterator_AwaitedRoutine_AndWaitUntil_RunInOrder()
    {
        using var t = new TestHost(("Main", _ => { }));
        var n = new SceneObject("n").AddComponent<Nester>();
        var routine = n.StartRoutine(n.Outer());
        // The nested iterator also starts within the launch, so a1 is there before any frame.
        Assert.Equal(["outer begin", "a1"], n.Steps);
        t.Runner.RunFrames(4);
        Assert.Equal(["outer begin", "a1", "a2", "after inner", "b1", "b2", "after routine"], n.Steps);
        Assert.True(routine.IsRunning);
        t.Runner.RunFrames(3);
        // Three more frames change nothing while Ready is false, so the condition and not the
        // passing of frames holds the routine back.
        Assert.Equal("after routine", n.Steps[^1]);
        n.Ready = true;
        t.Runner.RunFrame();
        Assert.Equal("ready", n.Steps[^1]);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void WaitUntilThatThrows_EndsOnlyThatRoutine_WithTheErrorLogged()
    {
        using var t = new TestHost(("Main", _ => { }));
        var n = new SceneObject("n").AddComponent<Nester>();
        n.Condition = () => throw new InvalidOperationException("condition failed");
        using var log = new LogCapture();
        var failing = n.StartRoutine(n.UntilThenMore());
        // Started after the failing routine on the same component, so its x2 shows that the
        // exception did not cut off the routines that come later.
        var other = n.StartRoutine(n.Inner("x"));
        t.Runner.RunFrames(3);
        Assert.False(failing.IsRunning);
        Assert.DoesNotContain("resumed", n.Steps);
        Assert.Equal(["x1", "x2"], n.Steps);
        Assert.False(other.IsRunning);
        Assert.Contains(log.Errors, e => e.Contains("condition failed"));
    }

    [Fact]
    public void RoutineOnADestroyedObject_NeverRuns_AndOneWhoseObjectGoesStops()
    {
        using var t = new TestHost(("Main", _ => { }));
        var gone = new SceneObject("gone").AddComponent<Nester>();
        gone.Object.Destroy();
        // On a destroyed object the call still returns a handle, but not even the part before the
        // first yield runs, so Steps stays empty.
        var never = gone.StartRoutine(gone.Inner("never"));
        Assert.False(never.IsRunning);

        var n = new SceneObject("n").AddComponent<Nester>();
        var cut = n.StartRoutine(n.Inner("cut"));
        // The first part, cut1, has already run inside the launch; destroying the object now must
        // keep cut2 from coming in the next frame.
        n.Object.Destroy();
        t.Runner.RunFrames(2);
        Assert.Empty(gone.Steps);
        Assert.Equal(["cut1"], n.Steps);
        Assert.False(cut.IsRunning);
    }

    [Fact]
    public void DelayedCallOnDestroyedObject_NeverRuns()
    {
        var (t, w) = Setup();
        using var _ = t;
        w.Invoke(nameof(Waiter.Later), 0.1f);
        w.Object.Destroy();
        t.Runner.RunSeconds(1);
        Assert.Empty(w.Steps);
    }

    [Fact]
    public void DelayedCall_RunsOnceAfterItsDelay()
    {
        var (t, w) = Setup();
        using var _ = t;
        w.Invoke(nameof(Waiter.Later), 0.25f);
        t.Runner.RunSeconds(1);
        // The run lasts four times the delay, so a single entry also shows that the call does not
        // repeat.
        var call = Assert.Single(w.Steps);
        Assert.InRange(call.At, 0.25, 0.25 + 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void DelayedCallOfUnknownMethod_IsLoggedAndDropped()
    {
        var (t, w) = Setup();
        using var _ = t;
        using var log = new LogCapture();
        // The method is looked up by its text name, so the compiler cannot catch a wrong one. The
        // log is read only after the due time, so the test leaves open whether the error comes at
        // the call or when the delay ends.
        w.Invoke("NoSuchMethod", 0.1f);
        t.Runner.RunSeconds(0.5);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchMethod"));
    }

    /// <summary>
    /// Counts one tick per frame for as long as its routine lives, which makes a stopped routine
    /// visible as a counter that stands still.
    /// </summary>
    private sealed class Keeper : Component
    {
        public int Ticks;
        protected override void Start() => StartRoutine(Run());
        private IEnumerator Run()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void SceneLoad_KeepsPersistentObjects_AndEndsTheRoutinesOfTheOthers()
    {
        Keeper? kept = null, dropped = null;
        using var t = new TestHost(
            ("First", _ =>
            {
                kept = new SceneObject("kept").AddComponent<Keeper>();
                kept.Object.MarkPersistent();
                dropped = new SceneObject("dropped").AddComponent<Keeper>();
            }),
            ("Second", _ => new SceneObject("fresh")));
        t.Runner.RunFrames(3);
        t.Host.LoadScene("Second");
        Assert.Equal("First", t.Host.ActiveScene.Name); // takes effect at the end of the frame
        t.Runner.RunFrame();
        Assert.Equal("Second", Scenes.ActiveName);
        Assert.Equal(1, Scenes.ActiveBuildIndex);

        // Taken after the switch, because the old scene was still active during that frame and
        // both counters could move in it.
        int keptBefore = kept!.Ticks, droppedBefore = dropped!.Ticks;
        t.Runner.RunFrames(3);
        Assert.True(SceneObject.IsAlive(kept.Object));
        Assert.False(SceneObject.IsAlive(dropped.Object));
        // Exactly three more ticks in three frames: the routine was neither stopped nor started a
        // second time by the scene change.
        Assert.Equal(keptBefore + 3, kept.Ticks);
        Assert.Equal(droppedBefore, dropped.Ticks);
        Assert.Contains(t.Host.Objects, o => o.Name == "fresh");
    }

    [Fact]
    public void ProcessEvent_NeverReachesADestroyedComponent()
    {
        var (t, w) = Setup();
        using var _ = t;
        var evt = new ProcessEvent<int>();
        int free = 0;
        // The second argument makes the component the owner of the handler. The handler added
        // below has no owner, so it gets both values, 1 + 2 = 3, while this one sees only the
        // first.
        evt.Add(v => w.Steps.Add(($"got{v}", 0)), w);
        evt.Add(v => free += v);
        evt.Raise(1);
        w.Object.Destroy();
        evt.Raise(2);
        Assert.Equal(["got1"], w.Steps.Select(s => s.Step));
        Assert.Equal(3, free);
    }
}
