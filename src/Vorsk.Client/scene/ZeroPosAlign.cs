using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>A marker that content places on objects to be aligned at the origin; it has no behaviour of its own.</summary>
public sealed class ZeroPosAlign : Component
{
}
