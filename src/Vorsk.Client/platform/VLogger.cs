using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>The log overlay component, added to the host when logging is on. Mirrors nothing yet.</summary>
public sealed class VLogger : Behaviour
{
}
