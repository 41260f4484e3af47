using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A control that runs its calls when the pointer goes down and comes up on it (a click). It needs a raycast
/// target graphic on its element or its children to be hit.
/// </summary>
public sealed class Button : Component, IPointerClickHandler
{
    /// <summary>Runs in list order at each click; scene data fills it.</summary>
    public List<ButtonCall> Calls { get; } = [];

    /// <summary>A button that is not interactable still catches the pointer but runs nothing.</summary>
    public bool Interactable { get; set; } = true;

    public Button AddCall(object target, string method, object? argument = null)
    {
        Calls.Add(new ButtonCall(target, method, argument));
        return this;
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Runs every call, each guarded, when the button is interactable and active.</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // A call may destroy this button (a scene change, a closed panel); the others still run.
        foreach (var call in Calls.ToArray()) call.Invoke(Name);
    }
}
