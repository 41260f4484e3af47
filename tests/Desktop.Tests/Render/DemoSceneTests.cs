/*
 * Runs scene 0 of the demo build list on a fake clock and checks the state it reaches, with no
 * window involved. Each test builds a host with the systems it needs, loads the scene, lets a
 * HeadlessRunner play some seconds of game time, and then looks objects up by type or name. The
 * first test follows the swinging body, its rope, sounds and labels; the second builds the canvas
 * draw list and inspects its items.
 */
using System.Numerics;
using Desktop.Demo;
using Engine.Audio;
using Engine.Physics;
using Engine.Render;
using Engine.Rope;
using Engine.Runtime;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;

namespace Desktop.Tests.Render;

/// <summary>The demo scene run headless, as the window runs it but without drawing.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void Demo_RunHeadless_SwingsTheBodyOnItsRope_AndPlaysATickAtEachTurn()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = DemoScenes.BuildList() });
        var audio = host.AddSystem(new AudioSystem());
        host.AddSystem(new UISystem());
        host.AddSystem(new PhysicsSystem());
        host.LoadSceneNow(0);
        // The runner gets the same clock as the host, so the ten seconds below are game time and
        // not a real wait.
        var runner = new HeadlessRunner(host, clock);

        runner.RunSeconds(10);

        var swing = host.FindFirst<DemoSwing>()!;
        var rope = host.FindFirst<ParticleRope>()!;
        // Single also fails the test when the scene holds no Body or more than one.
        var body = host.Objects.Single(o => o.Name == "Body").Transform.Position;
        // Held on the rope: a little beyond its rest length, never falling to the floor.
        Assert.InRange(Vector3.Distance(DemoScenes.HookPosition, body), DemoScenes.RopeLength, DemoScenes.RopeLength + 0.3f);
        Assert.Equal(0f, body.Z, 3);
        // The first and last rope points must equal the hook and the body exactly, so the rope
        // shows no gap at either end.
        Assert.Equal(DemoScenes.HookPosition, rope.Points[0]);
        Assert.Equal(body, rope.Points[^1]);

        // A swing of about 4.6 s turns the body about every 2.3 s.
        Assert.Equal(4, swing.Turns);
        // One sound per turn: a missed or doubled tick makes the two counts differ.
        Assert.Equal(swing.Turns, audio.History.Count);
        Assert.All(audio.History, p => Assert.Equal("swing", p.Clip.Name));
        Assert.Equal($"Swings: {swing.Turns}", host.FindFirst<Text>()!.Value);
        Assert.Equal($"{rope.MeasuredLength:F2} m", host.FindFirst<Engine.Render.WorldText>()!.Text);
    }

    [Fact]
    public void Demo_Canvas_DrawsTheBarFillInsideItsMask_AndTheLabel()
    {
        var clock = new FakeTimeProvider();
        using var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = DemoScenes.BuildList() });
        host.AddSystem(new UISystem());
        host.AddSystem(new PhysicsSystem());
        host.LoadSceneNow(0);
        new HeadlessRunner(host, clock).RunSeconds(1);

        var list = new UIDrawList();
        list.Build(host, new Vector2(1280, 720));

        var fill = list.Items.Single(i => i.Object.Name == "Bar Fill");
        Assert.Equal(ImageType.Filled, fill.ImageType);
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        Assert.Equal(StencilCompare.Equal, fill.Stencil.Compare);
        var bar = list.Items.First(i => i.Object.Name == "Bar");
        // The rectangle is measured from the bottom of the screen: y is 644 and the top edge 680,
        // which leaves 40 above the bar.
        Assert.Equal(new UIRect(40, 720 - 40 - 36, 400, 36), bar.ScreenRect);
        // The first turn comes only after about 2.3 s, so the count is still 0 after one second.
        Assert.Contains(list.Items, i => i.Kind == UIDrawKind.Text && i.Text == "Swings: 0");
    }
}
