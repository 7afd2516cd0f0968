/*
 * Wraps the process-wide script state and `NetManager` as one test client whose protocol handling
 * is a Lua script. The constructor resets that shared state, starts scripts and network, hands
 * over the protocol as globals and runs `Script`. From then on `Connect` sets the Lua global
 * `conn`, tests send with `Eval("send(...)")`, and `WaitFor` pumps the network and reads the lines
 * the handlers noted. Dispose it before creating another, since both would use the same
 * singletons.
 */
using Vorsk.Lua;
using Vorsk.Tools.Servers;
using Vorsk.Client.Tests;
using VorskClient;

namespace Vorsk.Integration.Tests.Net;

/// <summary>
/// A client of the development game server written in Lua and driven through <see cref="NetManager"/>, the way a
/// game does it: a real script state with every bound class, game.proto registered from Lua, the handlers
/// noting what arrives as lines in the global table "seen". The test pumps <c>NetManager:Update()</c> from Lua.
/// </summary>
public sealed class LuaGameClient : IDisposable
{
    /// <summary>
    /// Expects the globals `gameProto` and `messageTypes` to be set beforehand. `send` looks up
    /// `conn` when called, so it works once `Connect` has run. The handlers copy what they need
    /// into strings, because the message table goes back through `ReuseProtocal` right after the
    /// handler returns. A command without a handler is noted as "cmd" and its number.
    /// </summary>
    const string Script = """
        net = VorskClient.NetManager.GetInstance()
        seen = {}
        local function note(s) seen[#seen + 1] = s end
        local handlers = {
          [101] = function(m) playerId = m.player_id note("login " .. m.result .. " " .. m.name) end,
          [103] = function(m) note("entermap " .. m.result .. " " .. m.x .. "," .. m.y) end,
          [105] = function(m) note("move " .. m.player_id .. " " .. m.x .. "," .. m.y) end,
          [107] = function(m) note("chat " .. m.name .. " " .. m.channel .. " " .. m.text) end,
          [108] = function(m) note("enter " .. m.player.name .. " " .. m.player.player_id .. " " .. m.player.x .. "," .. m.player.y) end,
          [109] = function(m) note("leave " .. m.player_id) end,
          [199] = function(m) note("error " .. m.result .. " " .. m.message) end,
        }
        net:RegisterLuaHandler(
          function(id, result) note("connect " .. result) end,
          function(id, reason) note("disconnect " .. reason) end,
          function(id, cmd, msg)
            local h = handlers[cmd]
            if h then h(msg) else note("cmd " .. cmd) end
            if type(msg) == "table" then net:ReuseProtocal(msg) end
          end)
        assert(net:RegisterLuaProtocal(gameProto))
        for cmd, name in pairs(messageTypes) do assert(net:RegisterLuaProtocal(cmd, name)) end

        function send(cmd, t) return net:SendLuaProtocal(conn, cmd, t) end
        """;

    public LuaGameClient()
    {
        ClientReset.All();
        var script = ScriptManager.Instance;
        script.Start();
        bool ready = false;
        // The callback has to run before this call returns; the check below does not wait for a
        // later one.
        script.StartInitScript(null, () => ready = true);
        if (!ready) throw new InvalidOperationException("the script state did not initialise");
        NetManager.Instance.Start();
        // Both globals must be filled before `Script` runs, as it registers them at once and
        // asserts on the result.
        Lua.SetGlobal("gameProto", GameCmd.ProtoText);
        Assert.True(Lua.DoString("messageTypes = {}"));
        using (var types = (LuaTable)Lua.GetGlobal("messageTypes")!)
            foreach (var (cmd, name) in GameCmd.MessageTypes) types.Set((long)cmd, name);
        Eval(Script);
    }

    public LuaServer Lua => ScriptManager.Instance.GetLuaState()!;

    public object? Eval(string code)
    {
        Assert.True(Lua.Evaluate(code, "=luaclient", out var result), "Lua failed: " + code);
        return result;
    }

    public int Connect(int port)
    {
        // The id is kept twice: in the Lua global `conn` for `send`, and as the return value for
        // the test.
        int id = Convert.ToInt32(Eval($"conn = net:Connect('127.0.0.1', {port}) return conn"));
        Assert.True(id > 0, $"connect gave {id}");
        return id;
    }

    /// <summary>
    /// Set by the login handler, so read it after `WaitFor("login")`.
    /// </summary>
    public long PlayerId => Convert.ToInt64(Eval("return playerId"));

    /// <summary>
    /// How many entries of `seen` have been consumed. Lua counts from 1, so with 2 read, `++_read`
    /// fetches `seen[3]`. It carries over between waits: a line skipped by one wait is gone for the
    /// next, so wait in the order of arrival. The prefix "enter" also fits "entermap" lines, which
    /// must therefore be consumed first.
    /// </summary>
    int _read;

    /// <summary>Pumps the network until a line starting with <paramref name="prefix"/> is seen (lines before it are skipped); returns it.</summary>
    public string WaitFor(string prefix, int timeoutMs = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            Eval("net:Update()");
            long count = Convert.ToInt64(Eval("return #seen"));
            while (_read < count)
            {
                var line = (string)Eval($"return seen[{++_read}]")!;
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
            // Checked after the noted lines are read, so even a timeout of 0 pumps once.
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no \"{prefix}\" arrived; seen: {Eval("return table.concat(seen, ' | ')")}");
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // The network goes first, because its handlers are functions living in the script state.
        NetManager.Instance.Stop();
        ScriptManager.Instance.Stop();
        ClientReset.All();
    }
}
