/*
 * Checks that work handed over from elsewhere ends up on the thread that runs the frames: delays
 * on the fake clock, Post and Send from another thread, and the errors of forgotten tasks. Each
 * test builds a TestHost with one empty scene, and the test's own thread plays the main thread
 * because it is the one that drives the runner. Queued work waits until the runner pumps a frame,
 * so a test can look at the state before and after that moment.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class MainThreadTests
{
    [Fact]
    public void TaskAwaitingADelayOnTheFakeClock_ResumesOnTheMainThread()
    {
        using var t = new TestHost(("Main", _ => { }));
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        double? resumedAt = null;

        async Task WaitAsync()
        {
            // The delay is bound to the host's clock, so it ends when the runner has moved the
            // fake time on by 200 ms, however long that takes in real time.
            await Task.Delay(TimeSpan.FromMilliseconds(200), t.Host.Clock);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = t.Host.Time.Seconds;
        }

        WaitAsync().Forget();
        t.Runner.RunSeconds(0.15);
        Assert.Null(resumedOn);
        t.Runner.RunSeconds(0.1);
        Assert.Equal(mainThread, resumedOn);
        // One frame of 1/60 s is allowed on top of the 0.2 s because time moves in whole frames;
        // 1e-9 absorbs floating-point rounding.
        Assert.InRange(resumedAt!.Value, 0.2, 0.2 + 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void ContinuationPostedFromAnotherThread_RunsInTheNextPump()
    {
        using var t = new TestHost(("Main", _ => { }));
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var context = t.Host.MainThread;
        var poster = new Thread(() => context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        // Joining first proves that Post has already returned, so the null below means the
        // callback was queued and not merely late.
        poster.Join();
        Assert.Null(ranOn);
        t.Runner.RunFrame();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void SendFromAnotherThread_WaitsForThePump_RunsOnTheMainThread_AndHandsBackItsError()
    {
        using var t = new TestHost(("Main", _ => { }));
        int mainThread = Environment.CurrentManagedThreadId;
        var context = t.Host.MainThread;
        int? ranOn = null;
        Exception? error = null;
        var sender = new Thread(() =>
        {
            context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            try { context.Send(_ => throw new InvalidOperationException("sent failure"), null); }
            catch (Exception e) { error = e; }
        });
        sender.Start();
        Assert.False(sender.Join(TimeSpan.FromMilliseconds(100))); // blocked until the main thread pumps
        // The 1 ms pace gives the sender real time to issue its second Send, which it can do only
        // after the first has returned.
        Assert.True(t.Runner.RunUntil(() => !sender.IsAlive, maxRealTime: TimeSpan.FromSeconds(10), realPace: TimeSpan.FromMilliseconds(1)));
        Assert.Equal(mainThread, ranOn);
        // Send throws a wrapper on the sending thread; the callback's own exception is its
        // InnerException.
        Assert.Contains("sent failure", error!.InnerException!.Message);
    }

    [Fact]
    public void SendOnTheMainThread_RunsInline_EvenInsideAPump()
    {
        using var t = new TestHost(("Main", _ => { }));
        var context = t.Host.MainThread;
        var order = new List<string>();
        context.Post(_ =>
        {
            order.Add("posted");
            // A Send that queued here would wait for the very pump it is running in and never
            // return.
            context.Send(_ => order.Add("sent"), null);
            order.Add("after send");
        }, null);
        t.Runner.RunFrame();
        Assert.Equal(["posted", "sent", "after send"], order);
    }

    [Fact]
    public void FaultedForgottenTask_IsWrittenToTheErrorLog()
    {
        using var t = new TestHost(("Main", _ => { }));
        using var log = new LogCapture();

        async Task FailAsync()
        {
            await Task.Delay(TimeSpan.FromMilliseconds(50), t.Host.Clock);
            throw new InvalidOperationException("posted failure");
        }

        FailAsync().Forget();
        t.Runner.RunSeconds(0.2);
        Assert.Contains(log.Errors, e => e.Contains("posted failure"));
    }

    [Fact]
    public void SixtySecondsOfEmptyScene_AdvanceGameTimeAndFrames()
    {
        using var t = new TestHost(("Main", _ => { }));
        t.Runner.RunSeconds(60);
        Assert.Equal(3600, t.Host.Time.FrameCount);
        // Frame length must not be rounded down: 3600 frames of 166666 ticks would reach only
        // 59.99976 s.
        Assert.True(t.Host.Time.Seconds >= 60);
    }
}
