namespace Vorsk.Engine.Physics;

/// <summary>
/// Something drawn over the scene (the UI) that may take a press before the scene sees it. Claimers are asked in
/// their order when a press begins; one that returns true owns the whole press (down, up and click), and no scene
/// object hears of it.
/// </summary>
public interface IPointerClaimer
{
    bool ClaimPointer(PointerEventData eventData);
}
