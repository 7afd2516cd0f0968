using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Adds a component of the given type to the host's scene object and returns it.</summary>
public delegate Component AddComponentFunc(Type componentType);
