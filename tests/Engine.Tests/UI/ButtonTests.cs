/*
 * Checks how a Button turns a pointer click into calls by method name on a target object. MakeRig
 * builds a canvas with a labelled button in the middle and a controller that notes what was called
 * on it. Calls are bound to the button, the rig's pointer is driven over it, and the controller's
 * list, the log or the target's state is then compared.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    public sealed class Controller : Component
    {
        /// <summary>
        /// Holds the calls in order with their arguments, so comparing the whole list also catches
        /// a call that ran twice.
        /// </summary>
        public List<string> Calls { get; } = [];
        public void Play() => Calls.Add("Play");
        public void ChooseHook(int index) => Calls.Add($"ChooseHook {index}");
        public void SetSound(bool on) => Calls.Add($"SetSound {on}");
        public void Fail() => throw new InvalidOperationException("control failed");
        /// <summary>
        /// Adds its own entry when run, so a button that reached this private method, directly or
        /// through the internal Touch, would spoil the expected list.
        /// </summary>
        private void Hidden() => Calls.Add("Hidden");
        internal void Touch() => Hidden();
    }

    /// <summary>
    /// The button is 160 x 60 units around this point, so at one pixel per unit it spans x 560 to
    /// 720 and y 330 to 390.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private static UITestRig MakeRig(Action<Button, Controller> bind) => new(host =>
    {
        // The controller sits on an object of its own, so a test can destroy it and still click
        // the button.
        var controller = new SceneObject("Controller").AddComponent<Controller>();
        var canvas = UITestRig.MakeCanvas();
        var image = UITestRig.MakeImage("Play Button", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(160, 60));
        var label = UITestRig.MakeElement("Label", image.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(160, 60));
        label.Object.AddComponent<Text>().Value = "Play";
        bind(image.Object.AddComponent<Button>(), controller);
    });

    [Fact]
    public void Click_CallsTheNamedMethodOnTheTarget()
    {
        using var rig = MakeRig((b, c) => b.AddCall(c, "Play"));
        rig.Click(Centre);
        Assert.Equal(["Play"], rig.Find<Controller>("Controller").Calls);
    }

    [Fact]
    public void Click_OnTheLabelInsideTheButton_CallsTheMethod()
    {
        using var rig = MakeRig((b, c) => b.AddCall(c, "Play"));
        // Makes the label take the hit in place of the image. The label has no click handler, so
        // the click must find its way up to the button.
        rig.Find<Text>("Label").RaycastTarget = true;
        rig.Click(Centre + new Vector2(70, 0));
        Assert.Equal(["Play"], rig.Find<Controller>("Controller").Calls);
    }

    [Theory]
    [InlineData(2, "ChooseHook 2")]
    [InlineData(1L, "ChooseHook 1")]
    [InlineData(true, "SetSound True")]
    public void Click_WithAnArgument_PassesItConverted(object argument, string expected)
    {
        // The long 1L still goes to a method that takes an int, so that row passes only if the
        // argument is converted.
        string method = argument is bool ? "SetSound" : "ChooseHook";
        using var rig = MakeRig((b, c) => b.AddCall(c, method, argument));
        rig.Click(Centre);
        Assert.Equal([expected], rig.Find<Controller>("Controller").Calls);
    }

    [Fact]
    public void Click_ReleasedOffTheButton_CallsNothing()
    {
        using var rig = MakeRig((b, c) => b.AddCall(c, "Play"));
        rig.Press(Centre);
        rig.Move(new Vector2(10, 10));
        rig.Release();
        Assert.Empty(rig.Find<Controller>("Controller").Calls);
    }

    [Fact]
    public void Click_NotInteractable_CallsNothing()
    {
        using var rig = MakeRig((b, c) => { b.AddCall(c, "Play"); b.Interactable = false; });
        rig.Click(Centre);
        Assert.Empty(rig.Find<Controller>("Controller").Calls);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Hidden")]
    [InlineData("Touch")]
    public void Click_MethodNotPublicOrMissing_LogsAnErrorAndRunsTheNextCall(string method)
    {
        using var log = new LogCapture();
        // The failing call is bound first, so "Play" in the list proves that the calls after it
        // still run.
        using var rig = MakeRig((b, c) => b.AddCall(c, method).AddCall(c, "Play"));
        rig.Click(Centre);
        Assert.Contains(log.Errors, e => e.Contains($"'{method}'") && e.Contains("Play Button"));
        Assert.Equal(["Play"], rig.Find<Controller>("Controller").Calls);
    }

    [Fact]
    public void Click_MethodThrows_LogsTheExceptionAndRunsTheNextCall()
    {
        using var log = new LogCapture();
        using var rig = MakeRig((b, c) => b.AddCall(c, "Fail").AddCall(c, "Play"));
        rig.Click(Centre);
        Assert.Contains(log.Errors, e => e.Contains("control failed"));
        Assert.Equal(["Play"], rig.Find<Controller>("Controller").Calls);
    }

    [Fact]
    public void Click_TargetDestroyed_CallsNothingAndDoesNotThrow()
    {
        using var rig = MakeRig((b, c) => b.AddCall(c, "Play"));
        // Fetched before the destruction, because its list is read afterwards.
        var controller = rig.Find<Controller>("Controller");
        controller.Object.Destroy();
        rig.Click(Centre);
        Assert.Empty(controller.Calls);
    }

    [Fact]
    public void Click_OnASceneObjectTarget_CallsItsPublicMethod()
    {
        using var rig = MakeRig((b, c) => { });
        var panel = new SceneObject("Panel");
        // The target here is a scene object and not a component, and the call is added after the
        // scene was built.
        rig.Find<Button>("Play Button").AddCall(panel, nameof(SceneObject.SetActive), false);
        rig.Click(Centre);
        Assert.False(panel.ActiveSelf);
    }
}
