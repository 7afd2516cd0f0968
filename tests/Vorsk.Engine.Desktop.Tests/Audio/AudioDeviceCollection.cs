namespace Vorsk.Engine.Desktop.Tests.Audio;

/// <summary>The audio device and EngineLoop.Current are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
    public const string Name = "Audio device";
}
