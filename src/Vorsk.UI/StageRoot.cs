namespace Vorsk.UI;

/// <summary>The top of the stage's drawing tree: what is under it is on the stage.</summary>
public sealed class StageRoot : Container
{
    internal StageRoot() => Name = "Stage";
}
