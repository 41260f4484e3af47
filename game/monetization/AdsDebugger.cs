using Engine.Ads;
using Engine.Runtime;
using Engine.UI;

/// <summary>
/// A hidden control on a UI element: holding a pointer on it for 5 s asks the ad SDK to open its mediation
/// debugger the next time the SDK reports that its initialisation has completed.
/// </summary>
public sealed class AdsDebugger : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How long a press must be held before it fires.</summary>
    public const float HoldSeconds = 5.0f;

    internal const string FiredLog = "Debugger";

    // One callback for the whole process: each firing adds one more entry of it to the event.
    private static Action<AdSdkConfiguration>? s_debuggerCallback;

    private float timer;
    private bool isReady;
    private bool isClicled;

    public void OnPointerDown(PointerEventData eventData) => PointerDown();

    public void OnPointerUp(PointerEventData eventData) => PointerUp();

    /// <summary>A pointer went down on the element.</summary>
    internal void PointerDown()
    {
        isReady = true;
        isClicled = true;
    }

    /// <summary>The pointer was released; the next press starts again from 0.</summary>
    internal void PointerUp()
    {
        isReady = true;
        isClicled = false;
        timer = 0;
    }

    protected override void Update()
    {
        if (!isClicled) return;
        timer += Time.DeltaTime;
        if (timer < HoldSeconds || !isReady) return;
        Log.Info(FiredLog);
        AdMediation.InitializationCompleted.Add(s_debuggerCallback ??= static _ => AdMediation.ShowMediationDebugger());
        isReady = false;
    }
}
