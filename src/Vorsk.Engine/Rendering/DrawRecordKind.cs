namespace Vorsk.Engine;

public enum DrawRecordKind
{
    BeginCamera,
    Mesh,
    EndCamera,
    Blit,
    Overlay,
}
