using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;

namespace Vorsk.Engine.Animation.Tests;

/// <summary>A headless engine with the animation stage, stepping fixed frames, and small clips to play.</summary>
public static class TestRig
{
    public static EngineLoop Engine(float step = 0.1f)
    {
        var engine = StandardEngine.CreateHeadless();
        Time.FixedStep = step;
        AnimationSystem.Install(engine);
        return engine;
    }

    public static void Steps(this EngineLoop engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }

    /// <summary>A clip moving the root's x from <paramref name="from"/> to <paramref name="to"/> linearly over <paramref name="length"/> s.</summary>
    public static AnimationClip MoveX(string name, float from, float to, float length = 1f, ClipWrapMode wrap = ClipWrapMode.Loop, string path = "")
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.AddCurve(path, "position.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>A controller with one layer whose states play the given clips, the first being the default.</summary>
    public static AnimatorController Controller(params AnimationClip[] clips)
    {
        var controller = new AnimatorController { Name = "Controller" };
        var layer = controller.AddLayer("Base Layer");
        foreach (var c in clips) layer.AddState(c.Name, c);
        return controller;
    }
}
