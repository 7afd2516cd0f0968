/*
 * Test behaviour that turns lifecycle calls into text such as "Update@2", so a test can compare
 * order and frame in one list.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call, with the frame number, into a shared list.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Several recorders can be given the same list, with Prefix telling their entries apart.
    /// </summary>
    public List<string> Events { get; set; } = new();
    public string Prefix { get; set; } = "";
    public Action<Recorder>? OnUpdateAction { get; set; }
    public Action<Recorder>? OnStartAction { get; set; }

    void Add(string what) => Events.Add($"{Prefix}{what}@{Time.FrameCount}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback records comes after
    /// it.
    /// </summary>
    protected override void Start() { Add("Start"); OnStartAction?.Invoke(this); }
    protected override void Update() { Add("Update"); OnUpdateAction?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
