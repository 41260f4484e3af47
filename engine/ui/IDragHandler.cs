namespace Engine.UI;

/// <summary>A UI component called when the pointer that went down on the element moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
