namespace Vorsk.Core.Aoi;

/// <summary>Receives enter and leave events inside <see cref="AoiCore.Update"/>.</summary>
public interface IAoiEventHandler
{
    /// <summary>The watcher sees the object now and did not at the last update.</summary>
    void OnEnter(int watcherId, in AoiObjectInfo obj);

    /// <summary>The watcher saw the object at the last update and does not now (it moved away, the watcher moved, or it was deleted); the position is its last one.</summary>
    void OnLeave(int watcherId, in AoiObjectInfo obj);
}
