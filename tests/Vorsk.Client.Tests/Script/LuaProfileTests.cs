/*
 * Checks the LuaProfile singleton: where it saves, what a save contains and whether it follows a
 * restarted Lua state. The constructor discards any earlier instance, so each test starts with a
 * fresh one, and files go to the writable folder of a ClientEnvironment. The second test runs its
 * scripts through RunInFreshState, which starts the shared ScriptManager and loads the bindings
 * before the code. Dispose shuts the shared objects down again.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

public sealed class LuaProfileTests : IDisposable
{
    readonly ClientEnvironment _env = new();

    public LuaProfileTests() => LuaProfile.DestroyInstance();

    [Fact]
    public void Saves_go_to_the_frame_numbered_file_and_a_second_save_in_the_frame_replaces_the_first()
    {
        var profile = LuaProfile.GetInstance();
        // No frame passes between the two saves, so both use this name and the second overwrites
        // the first.
        var path = Path.Combine(_env.WritableDir, $"profile_{Time.FrameCount}.txt");

        profile.AddUserData("round", "1");
        profile.Save();
        profile.AddUserData("round", "2");
        profile.Save();

        Assert.NotEqual(0, profile.mPtr);
        // GetSavePath returns forward slashes, which are converted to the platform's separator to
        // compare the two paths.
        Assert.Equal(path, LuaProfile.GetSavePath().Replace('/', Path.DirectorySeparatorChar));
        var text = File.ReadAllText(path);
        Assert.StartsWith("Lua profile\n", text);
        Assert.Contains("  round: 2\n", text);
        Assert.DoesNotContain("round: 1", text);
        Assert.Single(Directory.GetFiles(_env.WritableDir, "profile_*.txt"));
    }

    [Fact]
    public void Scripts_profile_the_current_main_state_also_after_a_restart()
    {
        var scripts = ScriptManager.Instance;
        RunInFreshState(scripts, "=first", """
            local profile = VorskClient.LuaProfile.GetInstance()
            profile:Start()
            function old() end
            old()
            """);
        scripts.Stop(); // a restart closes the state while it is profiled
        RunInFreshState(scripts, "=second", """
            local profile = VorskClient.LuaProfile.GetInstance()
            profile:Start()
            function f() return 1 end
            f() f() f()
            profile:Stop()
            profile:AddUserData("scene", "town")
            profile:Save()
            """);

        var lines = File.ReadAllLines(LuaProfile.GetSavePath());
        Assert.Matches(@"^\s+3\s", lines.Single(l => l.EndsWith("f (second:3)")));
        Assert.Contains("  scene: town", lines);
        Assert.DoesNotContain(lines, l => l.Contains("old"));
    }

    static void RunInFreshState(ScriptManager scripts, string chunkName, string code)
    {
        scripts.Start();
        var server = scripts.GetLuaState()!;
        var errors = new List<string>();
        // Set before the bindings and the code run, so that their errors end up in the assertion's
        // message.
        server.ErrorFunction = errors.Add;
        server.Initialise([global::Vorsk.Client.LuaBindLists.BindCustom]);
        Assert.True(server.DoString(code, chunkName), string.Join("\n", errors));
    }

    public void Dispose()
    {
        // Profiling stops before the script state it watches is closed; the environment, created
        // first, goes last.
        LuaProfile.Instance.Stop();
        ScriptManager.Instance.Stop();
        ClientReset.All();
        LuaProfile.DestroyInstance();
        _env.Dispose();
    }
}
