namespace Vorsk.Core.Aoi;

internal sealed class AoiObject
{
    public int Id;
    /// <summary>Small index, reused after deletion, that numbers the object in the watchers' seen bits.</summary>
    public int Slot;
    public int X, Y, Type, UserData;
    public int Zone;
    public int IndexInZone;
    /// <summary>The current zone as first column and row and inclusive spans, so a move inside it needs no division (x is inside when (uint)(x − ZoneMinX) &lt;= ZoneSpanX).</summary>
    public int ZoneMinX, ZoneMinY;
    public uint ZoneSpanX, ZoneSpanY;
    /// <summary>Zone and position at the last update, taken at the first change after it; zone -1 when added since.</summary>
    public int ReportedZone = -1;
    public int ReportedX, ReportedY;
    /// <summary>Equal to the tracker's current generation while listed as changed.</summary>
    public int DirtyGeneration;
    /// <summary>Equal to the tracker's current generation while listed as having changed zone.</summary>
    public int CrossedGeneration;
    public bool Deleted;

    public AoiObjectInfo Info => new(Id, Type, UserData, X, Y);
}
