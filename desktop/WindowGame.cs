/*
 * Opens the raylib window, builds the game host with its audio, input and renderer, and hands them
 * to one of two loops. Play ticks and draws until the window closes, a stop is requested or the
 * launch's time is up; Benchmark runs a set number of frames and prints averages. Both draw
 * through DrawFrame, which can also save a screenshot, and both return the process exit code. The
 * window must exist before the renderer is created and outlive its disposal.
 */
using System.Diagnostics;
using System.Globalization;
using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Engine.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop;

/// <summary>Runs the game in a resizable window on the wall clock until the window is closed.</summary>
internal static class WindowGame
{
    public const int InitialWidth = 1280;
    public const int InitialHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int TargetFps = 60;
    public const string Title = "Rope Game";

    /// <summary>Frames drawn before a benchmark starts timing (shader compiles, first uploads).</summary>
    public const int BenchmarkWarmupFrames = 30;

    public static int Run(GameLaunch launch)
    {
        var options = launch.Options;
        bool benchmark = options.BenchmarkFrames is not null;
        if (DisplayProbe.Problem() is string problem)
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, Program.WindowFailedMessage, problem));
            return Program.ExitNoDisplay;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // A benchmark runs without vertical sync and, further down, with a target of 0 frames per
        // second, which means no cap; otherwise the waiting would be measured as frame time.
        SetConfigFlags(benchmark ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(InitialWidth, InitialHeight, Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, Program.WindowFailedMessage, "no GL context"));
            return Program.ExitNoDisplay;
        }
        // Only the window's close button ends the game; Escape is the game's own key.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWidth, MinHeight);
        SetTargetFPS(benchmark ? 0 : TargetFps);

        int exitCode = Program.ExitOk;
        // Disposal runs in reverse order: host, renderer, audio, signals. CloseWindow comes after
        // the block because the renderer still needs the GL context to free its meshes and shader.
        using (var signals = launch.CatchStopSignals())
        using (var audio = new RaylibAudioDevice())
        using (var renderer = new FrameRenderer())
        using (var host = launch.CreateHost(TimeProvider.System, audio, new RaylibInputDevice()))
        {
            var runner = new RealTimeRunner(host);
            exitCode = benchmark
                ? Benchmark(launch, runner, renderer, options.BenchmarkFrames!.Value)
                : Play(launch, runner, renderer);
            host.Shutdown();
        }
        CloseWindow();
        return exitCode;
    }

    private static int Play(GameLaunch launch, RealTimeRunner runner, FrameRenderer renderer)
    {
        string? screenshot = launch.Options.ScreenshotPath;
        while (true)
        {
            // Without a screenshot path, closing returns at once, before another tick. With one,
            // the loop goes on to a last frame, and a failed save changes the exit code.
            bool closing = WindowShouldClose() || launch.StopRequested;
            // A run that must leave a screenshot draws one more frame to take it from.
            if (closing && screenshot is null) return Program.ExitOk;
            runner.Tick();
            bool last = closing || launch.TimeIsUp(runner.Host);
            bool saved = DrawFrame(runner.Host, renderer, last ? screenshot : null);
            if (last) return saved ? Program.ExitOk : Program.ExitScreenshotFailed;
        }
    }

    private static int Benchmark(GameLaunch launch, RealTimeRunner runner, FrameRenderer renderer, int frames)
    {
        for (int i = 0; i < BenchmarkWarmupFrames && !WindowShouldClose(); i++)
        {
            runner.Tick();
            DrawFrame(runner.Host, renderer, null);
        }
        // The game's frame (steps, physics, layout) and the drawing are timed apart, so a slow figure says which.
        var watch = Stopwatch.StartNew();
        long gameTicks = 0;
        // Counts allocations of this thread only, so work on other threads does not appear in the
        // bytes per frame.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int drawn = 0;
        for (; drawn < frames && !WindowShouldClose() && !launch.StopRequested; drawn++)
        {
            long start = Stopwatch.GetTimestamp();
            runner.Tick();
            gameTicks += Stopwatch.GetTimestamp() - start;
            DrawFrame(runner.Host, renderer, null);
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double ms = drawn == 0 ? 0 : watch.Elapsed.TotalMilliseconds / drawn;
        // Converts raw timer ticks to milliseconds per frame: 12,000,000 ticks at 10,000,000 per
        // second over 600 frames are 2 ms. If the whole frame averaged 5 ms, the remaining 3 are
        // reported as drawing, which includes the buffer swap. Closing before the first timed
        // frame leaves drawn at 0, hence the guards against dividing by it.
        double gameMs = drawn == 0 ? 0 : gameTicks * 1000.0 / Stopwatch.Frequency / drawn;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "benchmark: {0} frames of scene {1} at {2}x{3}, average frame time {4:F3} ms ({5:F1} FPS), of which game frame {6:F3} ms, drawing {7:F3} ms; {8} bytes allocated per frame",
            drawn, runner.Host.ActiveScene.Name, GetScreenWidth(), GetScreenHeight(), ms, ms > 0 ? 1000.0 / ms : 0, gameMs, ms - gameMs,
            drawn == 0 ? 0 : allocated / drawn));
        // One more frame is drawn after the timing, so writing the PNG does not distort the
        // figures. Without a path DrawFrame returns true and the run ends as ExitOk.
        return DrawFrame(runner.Host, renderer, launch.Options.ScreenshotPath) ? Program.ExitOk : Program.ExitScreenshotFailed;
    }

    /// <summary>Draws one frame; with a path, writes it as PNG first. False when the file could not be written.</summary>
    private static bool DrawFrame(EngineHost host, FrameRenderer renderer, string? screenshotPath)
    {
        BeginDrawing();
        renderer.Draw(host);
        bool saved = screenshotPath is null || Screenshot.Save(screenshotPath);
        EndDrawing();
        return saved;
    }
}
