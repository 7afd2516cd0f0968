namespace Vorsk.Tools.Build;

/// <summary>What <see cref="BuildPlanner"/> found: the bundles in name order and the warnings about files left out.</summary>
public sealed record BuildPlan(IReadOnlyList<BundlePlan> Bundles, IReadOnlyList<string> Warnings);
