/*
 * Checks how require finds a module's source, whether in plain files on the search paths, in added
 * archives or in encrypted bundles. The load mode decides the sources: plain-file mode looks at
 * files first and falls back to archives, while bundle mode ignores files. Tests write modules
 * that return a distinctive string, so the result of require tells which source was used.
 */
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

public class ScriptLoaderTests
{
    /// <summary>
    /// Every dot becomes a directory separator and ".lua" is appended afterwards, so writing the
    /// extension in the module name leads to a folder: "app.lua" is looked up as app/lua.lua.
    /// </summary>
    [Theory]
    [InlineData("ui.login.main", "ui/login/main.lua")]
    [InlineData("app", "app.lua")]
    [InlineData("app.lua", "app/lua.lua")]
    public void Module_names_map_to_file_names(string module, string file)
    {
        Assert.Equal(file, ScriptManager.ModuleFileName(module));
        using var host = new ScriptHost();
        host.Write(file, $"return '{module}'");
        host.Manager.AddSearchPath(host.Scripts);
        Assert.Equal(module, host.Eval($"return require('{module}')"));
    }

    [Fact]
    public void Search_paths_are_relative_to_the_application_data_directory_and_the_first_added_wins()
    {
        using var host = new ScriptHost();
        // Relative search paths are joined to this directory, so it is set before any path is
        // added.
        Application.DataPath = host.Env.Root;
        host.Write("first/m.lua", "return 'first'", host.Env.Root);
        host.Write("second/m.lua", "return 'second'", host.Env.Root);
        host.Write("second/only2.lua", "return 'second only'", host.Env.Root);
        host.Manager.AddSearchPath("first");
        host.Manager.AddSearchPath("second");
        Assert.Equal(host.Env.Root.Replace('\\', '/') + "/first", host.Manager.mSearchPathList[0]);
        Assert.Equal("first", host.Eval("return require('m')"));
        // The module exists just in the second folder, so a miss in the first path must move on to
        // the next without logging an error.
        Assert.Equal("second only", host.Eval("return require('only2')"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void In_plain_file_mode_archives_are_the_fallback()
    {
        using var host = new ScriptHost(rawMode: true);
        host.Write("shared.lua", "return 'from file'");
        host.Manager.AddSearchPath(host.Scripts);
        // One name also exists as a file and one does not, which separates precedence from
        // fallback.
        host.Manager.AddSearchZip(ScriptArchive.Open(("shared.lua", "return 'from archive'"), ("zonly.lua", "return 'archive only'")));
        Assert.Equal("from file", host.Eval("return require('shared')"));
        Assert.Equal("archive only", host.Eval("return require('zonly')"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void In_bundle_mode_only_archives_count_their_names_ignore_case_and_the_first_archive_wins()
    {
        using var host = new ScriptHost(rawMode: false);
        host.Write("onlyfile.lua", "return 'file'");
        host.Manager.AddSearchPath(host.Scripts);
        // The entry is spelled "App.lua" but required as "app". It also has to win over the exact
        // spelling in the archive added after it.
        host.Manager.AddSearchZip(ScriptArchive.Open(("App.lua", "return 'first archive'")));
        host.Manager.AddSearchZip(ScriptArchive.Open(("app.lua", "return 'second archive'"), ("b/c.lua", "return 'nested'")));
        Assert.Equal("first archive", host.Eval("return require('app')"));
        Assert.Equal("nested", host.Eval("return require('b.c')"));
        // The file lies on a registered search path, so this failure comes from the mode and not
        // from a missing path.
        Assert.False(host.Lua.DoString("require('onlyfile')"));
        Assert.Contains("ScriptManager: Can't Find File onlyfile.lua!", host.Log.Errors);
    }

    [Fact]
    public void Switching_the_mode_replaces_the_loader()
    {
        using var host = new ScriptHost(rawMode: false);
        host.Write("m.lua", "return 'file'");
        host.Manager.AddSearchPath(host.Scripts);
        Assert.False(host.Lua.DoString("require('m')"));
        host.Manager.SetScriptLoadMode(true);
        // The failed require left nothing in Lua's table of loaded modules, so the same name is
        // searched again, now through the new loader.
        Assert.Equal("file", host.Eval("return require('m')"));
    }

    [Fact]
    public void A_missing_module_is_logged_once_per_require_and_fails_the_require()
    {
        using var host = new ScriptHost();
        host.Manager.AddSearchPath(host.Scripts);
        // With two search paths to try, the single error expected below shows that the report
        // covers the whole search, not each path.
        host.Manager.AddSearchPath(host.Env.Root);
        Assert.Equal(false, host.Eval("return (pcall(require, 'nowhere.mod'))"));
        Assert.Single(host.Log.Errors, e => e == "ScriptManager: Can't Find File nowhere/mod.lua!");
    }

    [Fact]
    public void Lua_files_next_to_the_process_are_not_searched()
    {
        using var host = new ScriptHost();
        // Lua's stock package path normally includes the working directory, so a file there would
        // be found if the standard search were still in use.
        var stray = Path.Combine(Environment.CurrentDirectory, "stray_module_for_test.lua");
        File.WriteAllText(stray, "return 'stray'");
        try
        {
            Assert.Equal(false, host.Eval("return (pcall(require, 'stray_module_for_test'))"));
        }
        finally
        {
            File.Delete(stray);
        }
    }

    [Fact]
    public void A_script_bundle_is_deciphered_and_opened_as_an_archive()
    {
        using var host = new ScriptHost(rawMode: false);
        uint seed = GameTool.GetDecryptKey();
        var packed = ScriptArchive.Bytes(("app.lua", "return 'packed'"));
        // The array is encrypted in place, so from here on packed no longer holds a readable
        // archive.
        GameTool.EncryptData(packed, (uint)packed.Length, seed);
        // Each request gets a copy, so work on the returned bytes cannot alter packed. Any other
        // bundle or asset name gives null. The source is static and shared with other tests, which
        // is why it is restored in the finally block.
        ScriptManager.ScriptBundleSource = (bundle, asset) => bundle == "data1.ab" && asset == "data" ? (byte[])packed.Clone() : null;
        try
        {
            host.Manager.AddSearchBundle("data1.ab", "data", seed);
            host.Manager.AddSearchBundle("data1.ab", "other", seed);
            Assert.Equal("packed", host.Eval("return require('app')"));
            // The whole error list is compared, so the valid bundle must have logged nothing and
            // the missing asset exactly one line.
            Assert.Equal(new[] { "ScriptManager: Can't Find Script Bundle data1.ab other!" }, host.Log.Errors);
        }
        finally
        {
            ScriptManager.ScriptBundleSource = ScriptManager.DefaultScriptBundleSource;
        }
    }
}
