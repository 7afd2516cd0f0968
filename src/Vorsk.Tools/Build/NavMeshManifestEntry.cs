namespace Vorsk.Tools.Build;

/// <summary>A map template whose navigation mesh the build bakes: its path under Assets/Resources and the agent and cell size it is built for.</summary>
public sealed record NavMeshManifestEntry(string Template, float AgentRadius, float AgentHeight, float MaxSlope, float StepHeight, float CellSize);
