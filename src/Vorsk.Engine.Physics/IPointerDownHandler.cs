namespace Vorsk.Engine.Physics;

/// <summary>A component that hears presses on its scene object (found by a <see cref="PhysicsRaycaster"/>).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
