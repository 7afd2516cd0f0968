using Vorsk.Engine.Core;
using Vorsk.Engine.Physics;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Clicks, double clicks, touch down and up, navigation moves and repeating long-press notifications on a scene
/// object outside the UI toolkit, as plain script callbacks. The pointer events come from a camera's
/// <see cref="PhysicsRaycaster"/>, so the object needs a collider. Times are game time.
/// <para>Differences from a plain reading of the timing rules, each fixing a fault: the time of the last click
/// starts (and returns after a double click) far in the past, so a click in the first 0.2 s of the game, or right
/// after a double click, is not taken for the second half of a double click; a second press before the release
/// re-arms the one long-press timer instead of starting another; disabling the listener cancels a pending long press
/// (ending it as a release would) and drops a delayed click.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public class ClickEventTriggerListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IMoveHandler
{
    /// <summary>A callback with no arguments.</summary>
    public delegate void EventVoidDelegate();

    /// <summary>A callback with a screen position (or a move vector).</summary>
    public delegate void EventPosDelegate(float x, float y);

    /// <summary>A callback with a boolean (declared for scripts' use; the listener does not call one).</summary>
    public delegate void EventBoolDelegate(bool val);

    /// <summary>A callback with an integer.</summary>
    public delegate void EventIntDelegate(int val);

    /// <summary>A callback with a number (declared for scripts' use; the listener does not call one).</summary>
    public delegate void EventFloatDelegate(float val);

    const float FarPast = -1e9f;

    /// <summary>Longest gap in seconds between two clicks of a double click; also how long a single click waits when a double-click callback is set.</summary>
    public static float DoubleClickInterval = 0.2f;

    /// <summary>Seconds a press is held before the first long-press notification; a press held longer is not a click.</summary>
    public static float LongPressDelayTime = 0.3f;

    /// <summary>Seconds between the following long-press notifications.</summary>
    public static float LongPressInvokeRepeatTime = 0.1f;

    /// <summary>Game time of the latest pointer down.</summary>
    public float lastPointerDownTime;

    /// <summary>Game time of the latest first click of a possible double click (far in the past when there is none).</summary>
    public float lastClickTime = FarPast;

    /// <summary>Long-press notifications sent during the current press.</summary>
    public int longPressCounter;

    /// <summary>Screen x of the click waiting for the double-click interval.</summary>
    float mCacheX;
    float mCacheY;
    float mPendingClickTime = -1f;
    float mNextLongPressTime = -1f;

    /// <summary>When false, click, touch down, touch up and move callbacks are not called (long-press notifications still are).</summary>
    public bool touchEnable = true;

    /// <summary>Click at a screen position (pixels, origin bottom-left).</summary>
    public EventPosDelegate? onClick;

    /// <summary>Double click.</summary>
    public EventVoidDelegate? onDoubleClick;

    /// <summary>Pointer down at a screen position.</summary>
    public EventPosDelegate? onTouchDown;

    /// <summary>Pointer up at a screen position.</summary>
    public EventPosDelegate? onTouchUp;

    /// <summary>Navigation move with the move vector's x and y.</summary>
    public EventPosDelegate? onMove;

    /// <summary>Long-press notification with its running number 1, 2, 3 …</summary>
    public EventIntDelegate? onLongPress;

    /// <summary>End of a press that produced at least one long-press notification.</summary>
    public EventVoidDelegate? onLongPressEnd;

    /// <summary>The listener on the scene object of <paramref name="t"/>; one is added when it has none.</summary>
    public static ClickEventTriggerListener Get(Transform t) =>
        t.SceneObject.GetComponent<ClickEventTriggerListener>() ?? t.SceneObject.AddComponent<ClickEventTriggerListener>();

    /// <summary>Switches the click, touch and move callbacks on or off.</summary>
    public void SetTouchEnable(bool val) => touchEnable = val;

    /// <summary>Ends a long press: the end callback when notifications were sent, then the counter back to 0.</summary>
    public virtual void LongPressEnd()
    {
        if (onLongPressEnd is not null && longPressCounter > 0) onLongPressEnd();
        if (longPressCounter > 0) longPressCounter = 0;
    }

    /// <summary>Called by the pointer events.</summary>
    [LuaHide]
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!touchEnable) return;
        float now = Time.GameTime;
        if (onLongPress is not null && now - lastPointerDownTime > LongPressDelayTime) return;
        if (onDoubleClick is not null)
        {
            if (now - lastClickTime < DoubleClickInterval)
            {
                onDoubleClick();
                mPendingClickTime = -1f;
                lastClickTime = FarPast;
            }
            else
            {
                lastClickTime = now;
                if (onClick is not null)
                {
                    mCacheX = eventData.Position.X;
                    mCacheY = eventData.Position.Y;
                    mPendingClickTime = now + DoubleClickInterval;
                }
            }
            return;
        }
        onClick?.Invoke(eventData.Position.X, eventData.Position.Y);
    }

    /// <summary>Called by the pointer events.</summary>
    [LuaHide]
    public void OnPointerDown(PointerEventData eventData)
    {
        float now = Time.GameTime;
        if (touchEnable) onTouchDown?.Invoke(eventData.Position.X, eventData.Position.Y);
        if (onLongPress is not null) mNextLongPressTime = now + LongPressDelayTime;
        lastPointerDownTime = now;
    }

    /// <summary>Called by the pointer events.</summary>
    [LuaHide]
    public void OnPointerUp(PointerEventData eventData)
    {
        if (touchEnable) onTouchUp?.Invoke(eventData.Position.X, eventData.Position.Y);
        if (onLongPress is not null) mNextLongPressTime = -1f;
        LongPressEnd();
    }

    /// <summary>Called by the pointer events.</summary>
    [LuaHide]
    public void OnMove(AxisEventData eventData)
    {
        if (touchEnable) onMove?.Invoke(eventData.MoveVector.X, eventData.MoveVector.Y);
    }

    /// <summary>Runs the delayed click and the long-press notifications that are due.</summary>
    [LuaHide]
    protected override void Update()
    {
        float now = Time.GameTime;
        if (mPendingClickTime >= 0f && now >= mPendingClickTime - 1e-5f)
        {
            mPendingClickTime = -1f;
            onClick?.Invoke(mCacheX, mCacheY);
        }
        // Catch up within a long frame, but never past the present.
        while (mNextLongPressTime >= 0f && now >= mNextLongPressTime - 1e-5f && onLongPress is not null)
        {
            mNextLongPressTime += LongPressInvokeRepeatTime;
            longPressCounter += 1;
            onLongPress(longPressCounter);
        }
    }

    /// <summary>Cancels a pending long press and a delayed click.</summary>
    [LuaHide]
    protected override void OnDisable()
    {
        mPendingClickTime = -1f;
        if (mNextLongPressTime >= 0f)
        {
            mNextLongPressTime = -1f;
            LongPressEnd();
        }
    }
}
