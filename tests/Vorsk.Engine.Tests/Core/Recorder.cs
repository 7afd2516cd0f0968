using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

/// <summary>A behaviour that writes each lifecycle call, with the frame number, into a shared list.</summary>
public class Recorder : Behaviour
{
    public List<string> Events { get; set; } = new();
    public string Prefix { get; set; } = "";
    public Action<Recorder>? OnUpdateAction { get; set; }
    public Action<Recorder>? OnStartAction { get; set; }

    void Add(string what) => Events.Add($"{Prefix}{what}@{Time.FrameCount}");

    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() { Add("Start"); OnStartAction?.Invoke(this); }
    public override void Update() { Add("Update"); OnUpdateAction?.Invoke(this); }
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
}
