namespace Engine.Runtime;

public sealed partial class EngineHost
{
    /// <summary>Most fixed steps in one frame; time beyond them is dropped so a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private long _fixedAccumulator;
    private bool _inFrame;

    /// <summary>
    /// Runs one frame of <paramref name="delta"/> game time. The order, which components rely on:
    /// <list type="number">
    /// <item>starts of components that woke since the last frame;</item>
    /// <item>fixed steps for the elapsed time (0.02 s each): component fixed steps, then each system's
    /// physics step, which raises the trigger and collision callbacks of that step;</item>
    /// <item>input: systems read devices and deliver pointer events;</item>
    /// <item>starts again (for components woken by the steps above), then every component's frame step;</item>
    /// <item>routines and delayed calls whose wait has elapsed;</item>
    /// <item>task continuations posted to the main thread;</item>
    /// <item>late frame steps, after every frame step;</item>
    /// <item>systems' end of frame (drawing data, preferences written shortly after changes);</item>
    /// <item>a scene load requested during the frame takes effect.</item>
    /// </list>
    /// Within each kind of step components run in creation order, which is scene file order.
    /// </summary>
    public void RunFrame(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero) delta = TimeSpan.Zero;
        _inFrame = true;
        try { RunFrameSteps(delta); }
        finally { _inFrame = false; }
        CompactIfDirty();
    }

    private void RunFrameSteps(TimeSpan delta)
    {
        Time.FrameCount++;
        Time.Ticks += delta.Ticks;
        Time.DeltaTime = (float)delta.TotalSeconds;

        Lifecycle.RunPendingStarts();
        RunFixedSteps(delta.Ticks);

        RunSystems(static s => s.Input());

        Lifecycle.RunPendingStarts();
        RunSteps(_updates, static c => c.RunUpdate());
        Routines.RunDue();
        MainThread.Pump();
        RunSteps(_lateUpdates, static c => c.RunLateUpdate());

        RunSystems(static s => s.EndFrame());
        Prefs.Tick();

        ApplyPendingLoad();
    }

    private void RunFixedSteps(long deltaTicks)
    {
        _fixedAccumulator += deltaTicks;
        int steps = 0;
        float frameDelta = Time.DeltaTime;
        Time.InFixedStep = true;
        Time.DeltaTime = GameTime.FixedStep;
        while (_fixedAccumulator >= GameTime.FixedStepTicks && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= GameTime.FixedStepTicks;
            steps++;
            if (steps > 1) Lifecycle.RunPendingStarts();
            RunSteps(_fixedUpdates, static c => c.RunFixedUpdate());
            RunSystems(static s => s.FixedStep(GameTime.FixedStep));
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= GameTime.FixedStepTicks)
            _fixedAccumulator %= GameTime.FixedStepTicks;
        Time.InFixedStep = false;
        Time.DeltaTime = frameDelta;
    }

    private static void RunSteps(List<Component> list, Action<Component> step)
    {
        // Components added during the pass wait for the next frame; removed ones are skipped here and
        // compacted at the end of the frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Calls every system, each guarded. By index, because a step may add a system (a layer made on
    /// first use inside a callback): the newcomer takes part from this phase on.</summary>
    private void RunSystems(Action<EngineSystem> call)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { call(_systems[i]); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
