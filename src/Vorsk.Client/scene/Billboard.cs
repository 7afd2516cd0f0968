using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>Turns its object to the main camera's rotation after every update. The camera is looked up when the component is enabled, only then.</summary>
public sealed class Billboard : Behaviour
{
    public Transform? mCamTrans;

    protected override void OnEnable()
    {
        if (Camera.Main is { } main) mCamTrans = main.Transform;
    }

    protected override void LateUpdate()
    {
        if (mCamTrans is { IsAlive: true } cam) Transform.Rotation = cam.Rotation;
    }
}
