/*
 * Drives InputSystem with a scripted device and checks what game code sees through the static
 * GameInput. A test changes the device, then calls Rig.Frame, which runs one frame and returns the
 * text that Reader recorded in its Update, such as "down held -1:Began@100,50". Phases and button
 * edges depend on the frame before, so the order of device calls and frames is part of each test.
 */
using System.Numerics;
using Engine.Input;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>Reads the input in its frame step, as the game's gesture readers do.</summary>
    private sealed class Reader : Component
    {
        /// <summary>
        /// Gets one entry per Update, so the last one belongs to the latest frame.
        /// </summary>
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var parts = new List<string>();
            if (GameInput.GetMouseButtonDown(0)) parts.Add("down");
            if (GameInput.GetMouseButton(0)) parts.Add("held");
            if (GameInput.GetMouseButtonUp(0)) parts.Add("up");
            // Touches follow the mouse flags in GetTouch order, which lets the expected strings
            // check the order of touches too.
            for (int i = 0; i < GameInput.TouchCount; i++)
            {
                var t = GameInput.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}");
            }
            // A frame without input gives an empty string, which the tests compare against to show
            // that nothing was reported.
            Seen.Add(string.Join(" ", parts));
        }
    }

    private sealed class Rig : IDisposable
    {
        public Rig(bool mobile = false)
        {
            // Shared by the host and the runner, so the time the runner advances is the time the
            // host reads.
            var clock = new FakeTimeProvider();
            Host = new EngineHost(new EngineOptions { Clock = clock });
            Device = new ScriptedInputDevice { IsMobilePlatform = mobile };
            Input = Host.AddSystem(new InputSystem(Device));
            Runner = new HeadlessRunner(Host, clock);
            Reader = new SceneObject("Reader").AddComponent<Reader>();
        }

        public EngineHost Host { get; }
        public ScriptedInputDevice Device { get; }
        public InputSystem Input { get; }
        public HeadlessRunner Runner { get; }
        public Reader Reader { get; }

        public string Frame()
        {
            Runner.RunFrame();
            return Reader.Seen[^1];
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Touch_GoesThroughItsPhasesFrameByFrame()
    {
        using var rig = new Rig(mobile: true);
        rig.Device.TouchDown(4, new Vector2(10, 20));
        Assert.Equal("4:Began@10,20", rig.Frame());
        // The device has not changed, so Began lasts one frame and the resting finger becomes
        // Stationary.
        Assert.Equal("4:Stationary@10,20", rig.Frame());
        rig.Device.TouchMove(4, new Vector2(15, 20));
        Assert.Equal("4:Moved@15,20", rig.Frame());
        // The change since the previous frame: 15 - 10 = 5 along x.
        Assert.Equal(new Vector2(5, 0), rig.Input.GetTouch(0).DeltaPosition);
        rig.Device.TouchUp(4);
        Assert.Equal("4:Ended@15,20", rig.Frame());
        Assert.Equal("", rig.Frame());
    }

    [Fact]
    public void Touches_KeepTheOrderTheyBeganIn_AndACanceledOneIsReportedOnce()
    {
        using var rig = new Rig(mobile: true);
        rig.Device.TouchDown(1, new Vector2(1, 1));
        rig.Frame();
        rig.Device.TouchDown(0, new Vector2(2, 2));
        // Finger 1 comes first although 0 is the lower id, because the list is ordered by when
        // touches began.
        Assert.Equal("1:Stationary@1,1 0:Began@2,2", rig.Frame());
        rig.Device.TouchCancel(1);
        Assert.Equal("1:Canceled@1,1 0:Stationary@2,2", rig.Frame());
        // The canceled touch is gone after one frame and the remaining finger moves up to the
        // first place.
        Assert.Equal("0:Stationary@2,2", rig.Frame());
    }

    [Fact]
    public void MouseButton_DownAndUpHoldForTheirOneFrame()
    {
        using var rig = new Rig();
        // Without this the desktop mouse would also add a touch to the strings, and this test is
        // about the buttons alone.
        rig.Input.MouseActsAsTouch = false;
        rig.Device.PressMouse(new Vector2(100, 50));
        Assert.Equal("down held", rig.Frame());
        Assert.Equal("held", rig.Frame());
        rig.Device.ReleaseMouse();
        // In the frame of the release the button counts as up and no longer as held.
        Assert.Equal("up", rig.Frame());
        Assert.Equal("", rig.Frame());
        Assert.Equal(new Vector2(100, 50), GameInput.MousePosition);
    }

    [Fact]
    public void Mouse_OnTheDesktop_ActsAsOneTouch()
    {
        using var rig = new Rig();
        rig.Device.PressMouse(new Vector2(100, 50));
        // The touch made from the mouse carries finger id -1, which keeps it apart from the
        // fingers used here.
        Assert.Equal("down held -1:Began@100,50", rig.Frame());
        rig.Device.MoveMouse(new Vector2(130, 50));
        Assert.Equal("held -1:Moved@130,50", rig.Frame());
        Assert.Equal(new Vector2(30, 0), rig.Input.MouseDelta);
        rig.Device.ReleaseMouse();
        Assert.Equal("up -1:Ended@130,50", rig.Frame());
    }

    [Fact]
    public void Mouse_HeldWhileAFingerTouches_IsCanceledAndPressesAgainOnlyWithAFreshPress()
    {
        using var rig = new Rig();
        rig.Device.PressMouse(new Vector2(100, 50));
        Assert.Equal("down held -1:Began@100,50", rig.Frame());
        rig.Device.TouchDown(2, new Vector2(400, 300));
        // A real finger ends the mouse's touch in the same frame in which it begins. The button
        // state is separate and stays held.
        Assert.Equal("held -1:Canceled@100,50 2:Began@400,300", rig.Frame());
        rig.Device.TouchUp(2);
        Assert.Equal("held 2:Ended@400,300", rig.Frame());
        rig.Device.MoveMouse(new Vector2(120, 60));
        // The finger has left and the mouse moves with its button down, yet no touch returns: only
        // a new press starts one.
        Assert.Equal("held", rig.Frame());
        rig.Device.ReleaseMouse();
        Assert.Equal("up", rig.Frame());
        rig.Device.PressMouse(new Vector2(120, 60));
        Assert.Equal("down held -1:Began@120,60", rig.Frame());
    }

    [Fact]
    public void Mouse_OnAMobilePlatform_MakesNoTouch()
    {
        using var rig = new Rig(mobile: true);
        rig.Device.PressMouse(new Vector2(100, 50));
        Assert.Equal("down held", rig.Frame());
        Assert.True(GameInput.IsMobilePlatform);
    }

    [Fact]
    public void Facade_WithoutAnInputSystem_ReportsNothingAndTheDefaultScreen()
    {
        // No InputSystem is added to this host, so GameInput has to answer from its defaults.
        using var host = new EngineHost(new EngineOptions { Clock = new FakeTimeProvider() });
        Assert.Equal(0, GameInput.TouchCount);
        Assert.False(GameInput.GetMouseButton(0));
        Assert.False(GameInput.IsMobilePlatform);
        Assert.Equal(new Vector2(1280, 720), GameInput.ScreenSize);
        // With a touch count of 0 even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameInput.GetTouch(0));
    }

    [Fact]
    public void Screen_FollowsTheDevice_AndTheDesktopIsNotMobile()
    {
        using var rig = new Rig();
        rig.Device.SetScreen(1920, 1080);
        // The new size is checked after a frame, since that is when the system reads the device.
        rig.Frame();
        Assert.Equal((1920, 1080), (GameInput.ScreenWidth, GameInput.ScreenHeight));
        Assert.False(GameInput.IsMobilePlatform);
    }

    [Fact]
    public void Device_ThatThrows_IsLoggedAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        rig.Input.Device = new FailingDevice();
        // An empty string, and not a missing entry, shows that Reader still had its Update after
        // the device threw.
        Assert.Equal("", rig.Frame());
        Assert.Contains(log.Errors, e => e.Contains("device lost"));
    }

    [Fact]
    public void FromTopLeft_FlipsWindowCoordinates()
    {
        // Window y counts down from the top, so 20 becomes 720 - 20 = 700, while x is unchanged.
        Assert.Equal(new Vector2(10, 700), InputDeviceState.FromTopLeft(10, 20, 720));
    }

    private sealed class FailingDevice : IInputDevice
    {
        public void Read(InputDeviceState state) => throw new InvalidOperationException("device lost");
    }
}
