using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Tags a pickable scene object with the game's id for it (see <see cref="CameraExtensions.CheckRaycastObj"/>).</summary>
[LuaBind(BindList.Custom)]
public sealed class ObjInfo : Component
{
    /// <summary>The game's id of the object.</summary>
    public int ObjID;
}
