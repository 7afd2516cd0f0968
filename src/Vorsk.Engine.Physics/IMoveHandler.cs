namespace Vorsk.Engine.Physics;

/// <summary>A component that hears navigation moves while its scene object is the selected one (the last one pressed).</summary>
public interface IMoveHandler
{
    void OnMove(AxisEventData eventData);
}
