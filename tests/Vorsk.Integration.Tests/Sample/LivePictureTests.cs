using System.Runtime.CompilerServices;

namespace Vorsk.Integration.Tests.Sample;

/// <summary>The playthrough's picture comparison tells its own stored moments apart and takes each for itself.</summary>
public sealed class LivePictureTests
{
    static string Stored(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Golden", "bot", name);

    [Theory]
    [InlineData("01-town.png", "01-town.png", true)]
    [InlineData("03-meadow.png", "04-fight.png", true)] // the same field a few seconds on, slimes moved
    [InlineData("01-town.png", "03-meadow.png", false)] // another map
    [InlineData("04-fight.png", "06-after-restart.png", false)]
    [InlineData("01-town.png", "05-reward.png", false)] // the bag open over the town
    public void Pictures_of_the_same_moment_match_and_others_do_not(string expected, string actual, bool same)
    {
        var difference = LivePicture.Compare(Stored(expected), Stored(actual));
        Assert.True(difference.IsSameMoment() == same, $"{expected} against {actual}: {difference}");
    }
}
