/*
 * Plays a generated Lua game once in the headless player and checks the lines it prints. Play
 * creates a project, copies the sample game's world and walking scripts into it, adds App as
 * app.lua and runs it; Run keeps the result, so the fact and both theory cases read one output
 * through Line and Field. The texts App prints are the contract with the assertions: change one
 * side and the other must follow.
 */
using System.Globalization;
using Vorsk.Integration.Tests.Player;
using Vorsk.Tools.Commands;
using VorskClient;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>
/// The sample game's meadow with its bridge over the road, built by the game's own scripts in a small game of its
/// own: on arrival the game's walking bakes the meadow's navigation mesh in the background, which has both levels
/// where the bridge crosses the road, and agents walk over the deck and along the road under it.
/// </summary>
public sealed class MeadowBridgeNavigationTests
{
    /// <summary>
    /// Update has two phases. Until app.next is set it only drives the walking and counts frames,
    /// giving up after 2000; ready then samples both heights and queues the walks, which run one at
    /// a time. A walk ends when its destination was refused, after 1500 frames, or once the agent
    /// has no path and none pending; the first two frames are exempt from that last test. While the
    /// walker is inside the crossing band, w.at is overwritten each frame, so the last height there
    /// is reported, and "none" means it never got there.
    /// </summary>
    const string App = """
        local E = Vorsk.Engine
        local C = VorskClient
        local Area = require("world.area")
        local Meadow = require("world.meadow")
        local Walking = require("scene.walking")
        local app = { walks = {}, current = nil }

        -- A walk from one meadow-local point to another, watching the height where it crosses the other level.
        local function walk(name, fromX, fromZ, toX, toZ, crossing)
          local a = Area.meadow
          app.walks[#app.walks + 1] = { name = name, from = { x = a.x + fromX, y = 0, z = a.z + fromZ },
            to = { x = a.x + toX, y = 0, z = a.z + toZ }, crossing = crossing, top = -99, at = nil, frames = 0 }
        end

        local function start(w)
          local obj = E.SceneObject("walker " .. w.name)
          local agent = obj:AddComponent(E.NavMeshAgent)
          agent.Speed, agent.Acceleration, agent.Radius, agent.ObstacleAvoidance = 12, 100, 0.4, false
          agent:Warp(w.from)
          w.obj, w.agent = obj, agent
          w.sent = agent:SetDestination(w.to)
          app.current = w
        end

        local function report(w)
          local x, y, z = w.obj.Transform:GetGlobalPosition()
          local left = math.sqrt((x - w.to.x) ^ 2 + (z - w.to.z) ^ 2)
          print(string.format("meadow walk %s sent=%s left=%.2f crossing=%s top=%.2f", w.name, tostring(w.sent), left,
            w.at and string.format("%.2f", w.at) or "none", w.top))
          E.SceneObject.Destroy(w.obj)
        end

        -- Arriving in the meadow starts its mesh in the background; the walking waits for it.
        function app.Start()
          local root = E.SceneObject("Meadow Test Root")
          Meadow.Build(root, function() end)
          app.walking = Walking.New({ player = E.SceneObject("Meadow Test Player") }, root)
          app.walking:EnterArea("meadow")
          print("meadow mesh at once=" .. tostring(app.walking.built))
          app.waited = 0
        end

        local function ready()
          print("meadow mesh built=true")
          local a, b, r = Area.meadow, Meadow.BRIDGE, Meadow.ROAD
          for _, y in ipairs({ b.top, 0 }) do
            local ok, _, h = C.GameTool.NavMeshSamplePosition(a.x + b.x, y, a.z + r.z, 0.6)
            print(string.format("meadow level near %.1f: %s", y, ok and string.format("%.2f", h) or "none"))
          end
          -- Over: south of the south ramp to north of the north one. Under: along the road beneath the deck.
          walk("over", b.x, b.deckFrom - b.ramp - 2, b.x, b.deckTo + b.ramp + 2, function(x, z) return math.abs(z - a.z - r.z) < 0.6 end)
          walk("under", b.x - 6, r.z, b.x + 5, r.z, function(x, z) return math.abs(x - a.x - b.x) < 0.6 end)
          app.next = 1
        end

        function app.Update()
          if not app.next then
            app.walking:Update(false)
            app.waited = app.waited + 1
            if app.walking.built then ready()
            elseif app.waited > 2000 then
              print("meadow mesh built=false")
              E.Application.Quit(0)
            end
            return
          end
          local w = app.current
          if w == nil then
            local n = app.walks[app.next]
            if n == nil then
              print("meadow walks done")
              E.Application.Quit(0)
              return
            end
            app.next = app.next + 1
            start(n)
            return
          end
          w.frames = w.frames + 1
          local x, y, z = w.obj.Transform:GetGlobalPosition()
          w.top = math.max(w.top, y)
          if w.crossing(x, z) then w.at = y end
          if not w.sent or w.frames > 1500 or (w.frames > 2 and not w.agent.HasPath and not w.agent.PathPending) then
            report(w)
            app.current = nil
          end
        end
        return app
        """;

    /// <summary>
    /// Static because xUnit makes a new test instance for each case. Lazy also keeps an exception
    /// thrown by Play, so a failed set-up fails every test here without being run again.
    /// </summary>
    static readonly Lazy<PlayerProcess.Result> Run = new(Play);

    static PlayerProcess.Result Play()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorsk-meadow-nav", Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.Combine(root, "meadow");
            var output = new StringWriter();
            // Has to come first: the new project supplies the config.json packed below, and the
            // copies then overwrite its scripts.
            Assert.Equal(0, NewCommand.Run(game, output, output));
            var scripts = Path.Combine(Vorsk.Player.SampleGame.Find(AppContext.BaseDirectory)!, "scripts");
            // A further module required by one of these scripts must be added to this list, or the
            // game cannot load it.
            foreach (var module in new[] { "world/area.lua", "world/shapes.lua", "world/meadow.lua", "scene/walking.lua" })
            {
                var target = Path.Combine(game, "scripts", module);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(scripts, module), target, overwrite: true);
            }
            File.WriteAllText(Path.Combine(game, "scripts", "app.lua"), App);
            var install = Path.Combine(root, "install");
            Directory.CreateDirectory(install);
            File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName), GameConfigFile.Pack(File.ReadAllText(Path.Combine(game, "config.json"))));
            // 4000 frames is only a ceiling, about 17 seconds at 240 fps, since the script quits
            // by itself. If the ceiling comes first, "meadow walks done" is missing and the fact
            // fails.
            return PlayerProcess.Run("--headless", "--frames", "4000", "--fps", "240", "--no-reload", "--game", game,
                "--install-data", install, "--writable-data", Path.Combine(root, "w"));
        }
        finally
        {
            // Pooled connections can keep database files open, which on Windows blocks the delete,
            // so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    static string Line(string start)
    {
        var result = Run.Value;
        // Contains rather than StartsWith, because the log puts a prefix such as "[info]" before
        // the script's text. The first match wins: for "[info] meadow level near 2.2: 2.20" the
        // caller gets "2.20".
        var line = result.Output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains(start));
        Assert.True(line is not null, $"no line '{start}' in:\n{result.Output}");
        return line![(line.IndexOf(start, StringComparison.Ordinal) + start.Length)..].Trim();
    }

    /// <summary>
    /// Splits on spaces, so a value may not contain one: "sent=true left=0.12" gives "0.12" for
    /// left. Single throws when the field is missing or appears twice.
    /// </summary>
    static string Field(string line, string name) =>
        line.Split(' ').Single(part => part.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];

    [Fact]
    public void The_meadow_mesh_is_built_with_both_levels_where_the_bridge_crosses_the_road()
    {
        var result = Run.Value;
        // Not enough alone: the script also quits with 0 when the mesh never gets built, hence the
        // checks on its printed lines.
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("meadow walks done", result.Output);
        // Printed right after EnterArea, so "false" shows that arriving did not wait for the bake.
        Assert.Equal("false", Line("meadow mesh at once="));
        Assert.Equal("true", Line("meadow mesh built="));
        // The 2.2 in the label is the bridge's top as the script formats it, so another deck
        // height changes the text searched for. A level that was not found prints "none", which
        // fails to parse.
        Assert.InRange(double.Parse(Line("meadow level near 2.2:"), CultureInfo.InvariantCulture), 1.9, 2.5);
        Assert.InRange(double.Parse(Line("meadow level near 0.0:"), CultureInfo.InvariantCulture), -0.3, 0.3);
    }

    [Theory]
    [InlineData("over", 2.2)]   // up the south ramp, across the deck above the road, down the north ramp
    [InlineData("under", 0.0)]  // along the road beneath the deck, never climbing onto it
    public void A_walker_crosses_at_its_own_level_and_arrives(string walk, double level)
    {
        var line = Line($"meadow walk {walk}");
        Assert.True(Field(line, "sent") == "true", line);
        // Horizontal distance only; the height is covered by the crossing and top checks.
        Assert.True(double.Parse(Field(line, "left"), CultureInfo.InvariantCulture) < 0.5, line);
        // Comes before the parse below, so a walker that missed the crossing fails with its whole
        // line shown.
        Assert.True(Field(line, "crossing") != "none", line);
        Assert.Equal(level, double.Parse(Field(line, "crossing"), CultureInfo.InvariantCulture), 0.3);
        // The highest point of the entire walk: "under" must stay below 0.3, so a detour over the
        // deck at 2.2 fails even if the walker arrives.
        Assert.True(double.Parse(Field(line, "top"), CultureInfo.InvariantCulture) < level + 0.3, line);
    }
}
