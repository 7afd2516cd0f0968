namespace Vorsk.Lua;

/// <summary>The bind lists the script host runs, in this order, when it initialises a Lua state.</summary>
public enum BindList
{
    /// <summary>The framework's own classes and the UI toolkit's.</summary>
    Custom,
    /// <summary>The engine's classes and enumerations.</summary>
    Engine,
    /// <summary>The engine's UI module types (also present in <see cref="Engine"/>).</summary>
    EngineUI,
    /// <summary>Third-party libraries, e.g. the tweening library.</summary>
    Dll,
    /// <summary>Advertising SDK types; empty.</summary>
    EngineAds,
}
