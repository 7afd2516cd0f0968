using Vorsk.Engine;
using Vorsk.Lua;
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
        var path = Path.Combine(_env.WritableDir, $"profile_{Time.FrameCount}.txt");

        profile.AddUserData("round", "1");
        profile.Save();
        profile.AddUserData("round", "2");
        profile.Save();

        Assert.NotEqual(0, profile.mPtr);
        Assert.Equal(path, LuaProfile.GetSavePath().Replace('/', Path.DirectorySeparatorChar));
        var text = File.ReadAllText(path);
        Assert.StartsWith("Lua profile\n", text);
        Assert.Contains("  round: 2\n", text);
        Assert.DoesNotContain("round: 1", text);
        Assert.Single(Directory.GetFiles(_env.WritableDir, "profile_*.txt"));
    }

    [Fact]
    public void Start_profiles_the_current_main_state_also_after_a_restart()
    {
        var profile = LuaProfile.GetInstance();
        using (var first = new LuaServer())
        {
            profile.Start();
            Assert.True(first.DoString("function old() end old()", "=first"));
        }
        using var second = new LuaServer();
        profile.Start();
        Assert.True(second.DoString("function f() return 1 end f() f() f()", "=second"));
        profile.Stop();
        profile.Save();

        var lines = File.ReadAllLines(LuaProfile.GetSavePath());
        Assert.Matches(@"^\s+3\s", lines.Single(l => l.EndsWith("f (second:1)")));
        Assert.DoesNotContain(lines, l => l.Contains("old"));
        Assert.True(profile.GetProfileTime() >= 0);
    }

    public void Dispose()
    {
        LuaProfile.Instance.Stop();
        LuaProfile.DestroyInstance();
        _env.Dispose();
    }
}
