/*
 * Holds one shared instance of each generator and looks it up by name.
 */
namespace Vorsk.Tools.Content;

/// <summary>The generators "content.json" entries can name.</summary>
public static class ContentGenerators
{
    public static IReadOnlyList<IContentGenerator> All { get; } =
    [
        new HumanoidGenerator(),
        new SoundCueGenerator(),
        new MusicGenerator(),
        new FrameGenerator(),
        new CheckerGenerator(),
        new GlowGenerator(),
        new ShapesGenerator(),
        new LowPolyGenerator(),
    ];

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives null, which the caller must
    /// handle.
    /// </summary>
    public static IContentGenerator? Find(string name) => All.FirstOrDefault(g => g.Name == name);
}
