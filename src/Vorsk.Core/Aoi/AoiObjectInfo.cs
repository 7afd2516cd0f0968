namespace Vorsk.Core.Aoi;

/// <summary>What the handlers learn about a tracked object: its id, type, user data and position.</summary>
public readonly record struct AoiObjectInfo(int Id, int Type, int UserData, int X, int Y);
