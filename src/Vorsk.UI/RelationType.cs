namespace Vorsk.UI;

/// <summary>
/// What an object keeps when its relation target moves or resizes: an edge or centre of the object follows an edge
/// or centre of the target (<c>Left_Right</c>: the object's left edge keeps its distance to the target's right edge),
/// its size follows the target's (<see cref="Width"/>, <see cref="Height"/>, <see cref="Size"/>), or one edge follows
/// while the opposite stays, so the object stretches (<c>LeftExt_Right</c>, <c>RightExt_Right</c>...).
/// </summary>
public enum RelationType
{
    Left_Left, Left_Center, Left_Right, Center_Center, Right_Left, Right_Center, Right_Right,
    Top_Top, Top_Middle, Top_Bottom, Middle_Middle, Bottom_Top, Bottom_Middle, Bottom_Bottom,
    Width, Height,
    LeftExt_Left, LeftExt_Right, RightExt_Left, RightExt_Right,
    TopExt_Top, TopExt_Bottom, BottomExt_Top, BottomExt_Bottom,
    Size,
}
