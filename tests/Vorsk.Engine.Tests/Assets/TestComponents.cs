/*
 * Supplies the components, the data asset and the JSON fixture that the asset tests load, copy and
 * compare. Register makes the types known by name, after which HeroTemplate can be turned into a
 * Spinner and a Marker that refer to each other's objects.
 */
using Vorsk.Engine.Core;
using System.Numerics;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Tests.Assets;

public enum Mood { Calm, Angry }

/// <summary>
/// A class and not a struct, so a copy that merely assigned the field would share it with its
/// source; the tests look for that.
/// </summary>
public sealed class Stats
{
    public int Strength;
    public List<string> Tags = new();
}

/// <summary>A behaviour with a member of every kind templates carry; records what it saw when it woke.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 1f;
    public int Count;
    public string Label = "";
    public bool Loud;
    public Mood Mood;
    public Vector3 Axis = Vector3.UnitY;
    public Quaternion Tilt = Quaternion.Identity;
    public int[] Steps = Array.Empty<int>();
    public Stats Stats = new();
    public TextAsset? Script;
    public SceneObject? Target;
    public Marker? TargetMarker;
    public Transform? Pivot;
    /// <summary>
    /// Private, so it is carried only because of the attribute. Hidden lets the tests read it.
    /// </summary>
    [SerializeField] float _hidden = 2f;
    public float Hidden => _hidden;
    /// <summary>
    /// NaN equals no speed a test expects, so a check on this field also fails if Awake did not
    /// run.
    /// </summary>
    public float SpeedAtAwake = float.NaN;

    protected override void Awake() => SpeedAtAwake = Speed;
}

public sealed class Marker : Component
{
    /// <summary>
    /// A property, where Spinner's members are fields, so loading has to set both kinds.
    /// </summary>
    public string Note { get; set; } = "";
}

public sealed class Descriptor : DataAsset
{
    public string Title = "";
    public float Scale;
    public SceneObjectTemplate? Model;
    public TextAsset? Notes;
}

internal static class TestTypes
{
    public static void Register()
    {
        TypeRegistry.RegisterComponent<Spinner>();
        TypeRegistry.RegisterComponent<Marker>();
        TypeRegistry.RegisterDataAsset<Descriptor>();
    }

    /// <summary>
    /// Ids are local to the template: "$node": 2 points at the Weapon child, declared further down
    /// than the reference. "Unknown" matches no member of Spinner, and the last component type is
    /// not registered; both must be tolerated. AssertHero repeats these values, so change them
    /// together.
    /// </summary>
    public const string HeroTemplate = """
    {
      "name": "Hero", "id": 1, "layer": 5, "tag": "Player",
      "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2],
      "components": [
        { "type": "Spinner", "data": {
            "Speed": 4.5, "Count": 3, "Label": "spin", "Loud": true, "Mood": "Angry",
            "Axis": [1, 0, 0], "Tilt": {"x": 0, "y": 0, "z": 0, "w": 1}, "Steps": [1, 2, 3],
            "Stats": { "Strength": 7, "Tags": ["a", "b"] },
            "Script": { "$asset": "notes" },
            "Target": { "$node": 2 }, "TargetMarker": { "$node": 2, "$component": "Marker" }, "Pivot": { "$node": 2 },
            "_hidden": 9, "Unknown": 1 } },
        { "type": "NotRegisteredAnywhere" }
      ],
      "children": [
        { "name": "Weapon", "id": 2, "active": false, "position": [0, 1, 0],
          "components": [ { "type": "Marker", "data": { "Note": "sharp" } } ] }
      ]
    }
    """;
}
