using Vorsk.Lua;

namespace Vorsk.UI.Lua;

/// <summary>
/// Bridges that turn Lua functions into the toolkit's callback kinds: context callbacks get the event context,
/// plain callbacks nothing, timer callbacks their parameter, resource loaders return the asset. Each call is a
/// protected call; an error is reported by the binding layer and the event goes on to its other listeners.
/// </summary>
public static class UIDelegateBridges
{
    public static void Register(LuaServer server)
    {
        server.RegisterDelegateBridge<EventCallback0>(f => () => f.Call());
        server.RegisterDelegateBridge<PlayCompleteCallback>(f => () => f.Call());
        server.RegisterDelegateBridge<ListItemRenderer>(f => (index, item) => f.Call(index, item));
        server.RegisterDelegateBridge<ListItemProvider>(f => index =>
        {
            using var call = f.BeginCall();
            call.Push(index);
            return call.Invoke(1) && call.ResultCount > 0 ? call.GetString(1) : null;
        });
        server.RegisterDelegateBridge<EventCallback1>(f => context => f.Call(context));
        server.RegisterDelegateBridge<TimerCallback>(f => param => f.Call(param));
        server.RegisterDelegateBridge<LoadResource>(f => (bundle, asset) =>
        {
            using var call = f.BeginCall();
            call.Push(bundle);
            call.Push(asset);
            return call.Invoke(1) && call.ResultCount > 0 ? call.GetAny(1) : null;
        });
    }
}
