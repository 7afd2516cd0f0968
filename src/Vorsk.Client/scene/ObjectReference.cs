using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Keeps references to assets so that they load and stay with the object.</summary>
public sealed class ObjectReference : Component
{
    public List<EngineObject> Objects = new();
}
