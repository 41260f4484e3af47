namespace Engine.UI;

/// <summary>A UI component called when the pointer that went down on the element is released, wherever it is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
