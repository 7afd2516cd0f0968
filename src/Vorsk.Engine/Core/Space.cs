namespace Vorsk.Engine.Core;

/// <summary>Which axes an operation works in.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
