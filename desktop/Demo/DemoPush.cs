using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>A button of the demo's canvas: pressing it pushes the swinging body sideways.</summary>
internal sealed class DemoPush : Component, IPointerDownHandler
{
    public const string PushedLog = "Demo body pushed";
    public static readonly Vector3 Impulse = new(2f, 0f, 0f);

    public Rigidbody Body = null!;

    public int Presses { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        Presses++;
        Body.AddImpulse(Impulse);
        Log.Info(PushedLog);
    }
}
