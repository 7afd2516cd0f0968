/*
 * Checks the static table of layer names and numbers, and the range of a scene object's layer.
 * Each test gets its own temporary folder and writes the settings file there before loading it.
 * The table is shared by the whole process, so it is reset both before and after each test, and
 * the folder is deleted at the end.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

public sealed class LayersTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("vorsk-layers-").FullName;

    public LayersTests()
    {
        Layers.Reset();
        Log.ConsoleOutput = false;
    }

    public void Dispose()
    {
        Layers.Reset();
        Log.ConsoleOutput = true;
        Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Water", 4)]
    [InlineData("Lens", -1)]
    [InlineData("", -1)]
    public void Built_in_layers_are_known_by_name(string name, int layer) => Assert.Equal(layer, Layers.NameToLayer(name));

    [Fact]
    public void The_game_settings_file_adds_layers()
    {
        File.WriteAllText(Path.Combine(_folder, Layers.SettingsFileName), """{ "Lens": 8, "Height": 9 }""");

        Assert.True(Layers.LoadFromGameFolder(_folder));

        Assert.Equal(8, Layers.NameToLayer("Lens"));
        Assert.Equal("Height", Layers.LayerToName(9));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        // Bits 5 and 8 give 32 + 256 = 288. The unknown name adds no bit and does not throw.
        Assert.Equal((1 << 5) | (1 << 8), Layers.GetMask("UI", "Lens", "Unknown"));
        Assert.Equal("", Layers.LayerToName(31));
        // 40 is past the last layer, 31, and gives the same empty name as a free layer.
        Assert.Equal("", Layers.LayerToName(40));
    }

    [Fact]
    public void A_missing_file_is_fine_and_bad_entries_are_reported_while_good_ones_apply()
    {
        Assert.True(Layers.LoadFromGameFolder(_folder));

        // Lens is good. Far is out of range, Half is not whole and Text is not a number, which
        // makes three errors.
        File.WriteAllText(Path.Combine(_folder, Layers.SettingsFileName), """{ "Lens": 8, "Far": 40, "Half": 9.5, "Text": "x" }""");
        var errors = new List<string>();
        Action<string, string, LogType> hook = (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Log.MessageLogged += hook;
        try
        {
            Assert.False(Layers.LoadFromGameFolder(_folder));
            File.WriteAllText(Path.Combine(_folder, Layers.SettingsFileName), "[1, 2]");
            Assert.False(Layers.LoadFromGameFolder(_folder));
            File.WriteAllText(Path.Combine(_folder, Layers.SettingsFileName), "{ not json");
            Assert.False(Layers.LoadFromGameFolder(_folder));
        }
        finally { Log.MessageLogged -= hook; }

        // The two later loads fail as a whole file, yet Lens keeps its number from the first one.
        Assert.Equal(8, Layers.NameToLayer("Lens"));
        Assert.Equal(-1, Layers.NameToLayer("Far"));
        Assert.Equal(-1, Layers.NameToLayer("Half"));
        // Three bad entries, one array in place of an object and one text that does not parse.
        Assert.Equal(5, errors.Count);
    }

    [Fact]
    public void Scene_object_layers_are_0_to_31()
    {
        using var engine = TestEngine.Create();
        var obj = new SceneObject("o") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        // The rejected value leaves the previous layer in place.
        Assert.Equal(31, obj.Layer);
    }
}
