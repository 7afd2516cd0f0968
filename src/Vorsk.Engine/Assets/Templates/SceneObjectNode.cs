using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets.Templates;

/// <summary>One scene object of a parsed hierarchy (template or scene), ready to be built any number of times.</summary>
internal sealed class SceneObjectNode
{
    public string Name = "New Object";
    public int Id = -1;
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentNode> Components = new();
    public readonly List<SceneObjectNode> Children = new();
}

/// <summary>A component of a parsed node: its registered type, enabled flag and data (kept as JSON).</summary>
internal sealed record ComponentNode(RegisteredType Type, bool Enabled, JsonElement Data);
