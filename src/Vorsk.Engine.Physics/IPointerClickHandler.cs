namespace Vorsk.Engine.Physics;

/// <summary>A component that hears clicks: a press and release both on its scene object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
