/*
 * Checks how an engine is put together, stepped and taken down. A bare loop starts without
 * subsystems, while the standard engine adds tweening and audio, plus input, rendering and GUI
 * when it is given the backends for them. The nested Recorder writes its step and shutdown calls
 * into a shared list, which makes the order across systems visible. Several subsystems and
 * settings are static, so each engine is disposed before the next one is created.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.ImmediateGui;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Tweening;

namespace Vorsk.Engine.Tests.Hosting;

public class StandardEngineTests
{
    sealed class Recorder(string name, List<string> calls) : IFrameSystem
    {
        public void Step(EngineLoop engine) => calls.Add(name + ":step");
        public void Shutdown(EngineLoop engine) => calls.Add(name + ":shutdown");
    }

    [Fact]
    public void A_bare_loop_has_no_subsystem_and_the_standard_engine_installs_those_it_has_backends_for()
    {
        using (var bare = new EngineLoop(new HeadlessWindow()) { PaceFrames = false })
        {
            Assert.Null(TweenManager.Current);
            Assert.Null(AudioMixer.Current);
            // Without a tween manager there is nothing to run the tween, so the call has to throw
            // and not be silently lost.
            Assert.Throws<InvalidOperationException>(() => Tween.To(0f, 1f, 1f, _ => { }));
            bare.Step();
        }

        using (var headless = StandardEngine.CreateHeadless())
        {
            Assert.NotNull(headless.GetSystem<TweenManager>());
            Assert.NotNull(headless.GetSystem<AudioMixer>());
            // No input or render backend was passed, so these systems are missing and asking for
            // them gives null, not an exception.
            Assert.Null(headless.GetSystem<InputSystem>());
            Assert.Null(headless.GetSystem<RenderPipeline>());
            Assert.False(headless.PaceFrames);
        }

        using var full = StandardEngine.CreateHeadless(render: new HeadlessRenderBackend(), input: new HeadlessInputBackend());
        Assert.NotNull(full.GetSystem<InputSystem>());
        Assert.NotNull(full.GetSystem<RenderPipeline>());
        Assert.NotNull(full.GetSystem<GuiSystem>());
    }

    [Fact]
    public void Systems_step_at_their_stages_and_shut_down_once_each_the_last_installed_first()
    {
        var calls = new List<string>();
        var engine = new EngineLoop(new HeadlessWindow()) { PaceFrames = false };
        var first = new Recorder("first", calls);
        // The same instance is installed at two stages, so it steps twice in a frame but must be
        // shut down once.
        engine.AddSystem(FrameStage.Input, first);
        engine.AddSystem(FrameStage.EndOfFrame, first);
        engine.AddSystem(FrameStage.Evaluate, new Recorder("second", calls));

        engine.Step();
        // The order follows the stages, Input, Evaluate, EndOfFrame, and not the order of the
        // AddSystem calls.
        Assert.Equal(["first:step", "second:step", "first:step"], calls);

        calls.Clear();
        engine.Shutdown();
        // The second call must add nothing to the list.
        engine.Shutdown();
        Assert.Equal(["second:shutdown", "first:shutdown"], calls);
    }

    [Fact]
    public void A_new_standard_engine_does_not_inherit_the_process_state_the_previous_one_left()
    {
        // The block disposes the old engine before the new one exists. The values set inside are
        // static and would outlive it unless creating the next engine resets them.
        using (var old = StandardEngine.CreateHeadless())
        {
            old.Step();
            AudioListener.Volume = 0.25f;
            AudioListener.Pause = true;
            RenderSettings.Fog = true;
            Gui.FontSize = 40f;
            // Sets both the quit request and the exit code, and both are checked below.
            Application.Quit(3);
            Log.Enabled = false;
        }

        using var engine = StandardEngine.CreateHeadless();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(16f, Gui.FontSize);
        Assert.Equal(0, Time.FrameCount);
        Assert.False(Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
        Assert.True(Log.Enabled);
        Assert.Equal("Persistent", engine.PersistentScene.Name);
    }
}
