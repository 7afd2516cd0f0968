using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Stops a frame routine started through <see cref="StartRoutineFunc"/>.</summary>
public delegate void StopRoutineFunc(Routine routine);
