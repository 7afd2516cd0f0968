namespace Vorsk.Engine.Navigation;

/// <summary>A link component that registers its link again when its ends moved.</summary>
internal interface ILinkSource
{
    void RefreshIfMoved();
}
