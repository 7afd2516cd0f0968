using Vorsk.Engine.Core;
using System.Numerics;

namespace VorskClient;

/// <summary>One step of a <see cref="MapRoamingMainCamera"/>'s per-frame work: it may change the camera position being built.</summary>
public class CameraAction
{
    public int _order;

    public virtual void Init(SceneObject cameraObj) { }

    public virtual void Process(ref Vector3 pos, float nowTime, float deltaTime) { }
}
