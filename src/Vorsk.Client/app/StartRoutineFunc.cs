using Vorsk.Engine.Core;
using System.Collections;

namespace VorskClient;

/// <summary>Starts a frame routine and returns the engine's handle of it.</summary>
public delegate Routine StartRoutineFunc(IEnumerator routine);
