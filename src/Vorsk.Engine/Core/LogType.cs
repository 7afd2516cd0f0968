namespace Vorsk.Engine.Core;

/// <summary>Kinds of log messages; the numbers are stable and reach scripts and log hooks.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
