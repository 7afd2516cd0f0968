namespace Vorsk.Engine.Physics;

/// <summary>A component that hears the release of a press that began on its scene object, wherever the release happens.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
