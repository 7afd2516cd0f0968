/*
 * Tells which backend call a DrawRecord holds, hence which fields apply.
 */
namespace Vorsk.Engine.Rendering;

public enum DrawRecordKind
{
    BeginCamera,
    Mesh,
    EndCamera,
    Blit,
    Overlay,
}
