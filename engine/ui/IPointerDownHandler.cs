namespace Engine.UI;

/// <summary>A UI component called when the pointer goes down on the element (or on a child that does not take it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
