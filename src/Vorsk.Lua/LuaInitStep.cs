namespace Vorsk.Lua;

/// <summary>Progress of <see cref="LuaServer.InitialiseSteps"/>: the registration at <see cref="Index"/> of <see cref="Count"/> has run.</summary>
public readonly record struct LuaInitStep(int Index, int Count)
{
    /// <summary>0..1: the share of registrations done.</summary>
    public float Progress => Count == 0 ? 1f : (Index + 1) / (float)Count;
}
