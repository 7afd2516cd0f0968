using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Sits on a model view's root object and disposes the view when that object is destroyed without it (with the UI root on a restart), so its slot is freed.</summary>
internal sealed class RenderImageSlotKeeper : Behaviour
{
    internal RenderImage? View { get; set; }

    protected override void OnDestroy() => View?.OnRootDestroyed();
}
