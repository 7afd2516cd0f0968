namespace VorskClient;

/// <summary>The state of one map tile (authoring data).</summary>
public sealed class TileStateInfo
{
    public int x;
    public int y;
    public int tileState;
}
