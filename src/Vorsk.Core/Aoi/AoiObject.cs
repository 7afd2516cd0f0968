namespace Vorsk.Core.Aoi;

internal sealed class AoiObject
{
    public int Id;
    public int X, Y, Type, UserData;
    public int Zone;
    public int IndexInZone;
    /// <summary>Zone at the last update; -1 when added since.</summary>
    public int ReportedZone = -1;
    public bool Dirty;
    public bool Deleted;

    public AoiObjectInfo Info => new(Id, Type, UserData, X, Y);
}
