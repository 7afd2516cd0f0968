/*
 * Supplies the Lua server with one factory per UI delegate type, each wrapping a Lua function f in
 * a typed C# delegate. Delegates without a result forward their arguments through f.Call. The
 * three that return a value open a call, push the arguments, invoke it and read the result.
 */
using Vorsk.Lua;

namespace VorskClient;

/// <summary>Bridges for the callback kinds of the UI extension functions (see <see cref="LuaDelegation"/>).</summary>
internal static class UIExtensionBridges
{
    public static void Register(LuaServer server)
    {
        server.RegisterDelegateBridge<GObjectExtension.EventVoidDelegate>(f => () => f.Call());
        server.RegisterDelegateBridge<GObjectExtension.EventPosDelegate>(f => (x, y, isDoubleClick, touchID) => f.Call(x, y, isDoubleClick, touchID));
        server.RegisterDelegateBridge<GObjectExtension.EventPosCapatureDelegate>(f => (x, y, isDoubleClick, touchID) =>
        {
            using var call = f.BeginCall();
            call.Push(x);
            call.Push(y);
            call.Push(isDoubleClick);
            call.Push(touchID);
            // The result is read only after Invoke returns true; a failed call yields false.
            return call.Invoke(1) && call.GetBoolean(1);
        });
        server.RegisterDelegateBridge<GObjectExtension.EventClickLinkDelegate>(f => data => f.Call(data));
        // EventChangeDelegate is a separate nested type in each extension class, with its own
        // parameters, so each needs its own registration.
        server.RegisterDelegateBridge<GComponentExtension.EventChangeDelegate>(f => (index, preIndex) => f.Call(index, preIndex));
        server.RegisterDelegateBridge<GButtonExtension.EventChangeDelegate>(f => eventType => f.Call(eventType));
        server.RegisterDelegateBridge<GSliderExtension.EventChangeDelegate>(f => value => f.Call(value));
        server.RegisterDelegateBridge<GComboBoxExtension.EventChangeDelegate>(f => eventType => f.Call(eventType));
        server.RegisterDelegateBridge<GComponentExtension.ScrollEndDelegate>(f => (perX, perY) => f.Call(perX, perY));
        server.RegisterDelegateBridge<GListExtension.EventChangeDelegate>(f => (index, obj) => f.Call(index, obj));
        server.RegisterDelegateBridge<GListExtension.ItemProviderDelegate>(f => idx =>
        {
            using var call = f.BeginCall();
            call.Push(idx);
            // A failed call gives the list null instead of an item name.
            return call.Invoke(1) ? call.GetString(1) : null;
        });
        server.RegisterDelegateBridge<GListExtension.ClickItemDelegate>(f => (obj, idx) =>
        {
            using var call = f.BeginCall();
            // Object first, then index: the reverse of the list's change event above.
            call.Push(obj);
            call.Push(idx);
            return call.Invoke(1) ? call.GetString(1) : null;
        });
    }
}
