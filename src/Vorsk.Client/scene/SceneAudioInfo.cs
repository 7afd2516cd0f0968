using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Marks a sound in a map (authoring data).</summary>
public sealed class SceneAudioInfo : Component
{
    public string _name = string.Empty;
    public float _minDistance;
    public float _maxDistance;
}
