/*
 * Checks process-wide application state: how a run ends, how events reach listeners and where the
 * device id is stored. Each test gets its own temporary folder, and Dispose puts static settings
 * back because they outlive the engine. QuitProbe lets a test act inside a chosen frame's Update
 * while Run holds the thread.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Platform;

namespace Vorsk.Engine.Tests.Core;

public sealed class ApplicationTests : IDisposable
{
    readonly string _savedWritable = Application.WritableDataPath;
    readonly string _folder = Directory.CreateTempSubdirectory("vorsk-app-").FullName;

    public void Dispose()
    {
        // The path is moved off the temporary folder before that folder is deleted.
        Application.WritableDataPath = _savedWritable;
        Log.ConsoleOutput = true;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Quit_ends_the_run_after_the_current_frame_and_raises_quitting_once()
    {
        using var engine = TestEngine.Create();
        int quitting = 0;
        var recorder = new SceneObject("a").AddComponent<QuitProbe>();
        Application.Quitting += () => quitting++;
        // Quit only requests the end: frame 3 completes and FrameCount stays at 3. The limit of
        // 100 frames matters only if the request is ignored, when it keeps the test from hanging.
        recorder.OnFrame = () => { if (Time.FrameCount == 3) Application.Quit(2); };

        engine.Run(maxFrames: 100); // shuts the engine down when it ends

        Assert.Equal(3, Time.FrameCount);
        Assert.True(Application.QuitRequested);
        Assert.Equal(2, Application.ExitCode);
        Assert.Equal(1, quitting);
        Assert.Equal(1, recorder.QuitCalls);
        Assert.Null(EngineLoop.Current);
    }

    [Fact]
    public void A_closed_window_ends_the_run()
    {
        var window = new HeadlessWindow();
        using var engine = TestEngine.Create(window);
        // Run gets no frame limit here, so the test relies on the close request in frame 2 to end
        // it.
        new SceneObject("a").AddComponent<QuitProbe>().OnFrame = () => { if (Time.FrameCount == 2) window.CloseRequested = true; };

        engine.Run();

        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void Low_memory_reaches_listeners()
    {
        using var engine = TestEngine.Create();
        int calls = 0;
        Application.LowMemory += () => calls++;
        Application.RaiseLowMemory();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_writable_data_directory()
    {
        // The test does not create this folder, so reading the id has to. The file then holds just
        // the 32 hex digits, without a line break.
        Application.WritableDataPath = Path.Combine(_folder, "first");
        var id = DeviceInfo.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceInfo.DeviceId);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_folder, "first", DeviceInfo.DeviceIdFileName)));

        // The id follows the current path: a value cached without regard to the path would repeat
        // here.
        Application.WritableDataPath = Path.Combine(_folder, "second");
        var other = DeviceInfo.DeviceId;
        Assert.NotEqual(id, other);

        // Back to the first folder (a later run of the same installation): the stored id again.
        Application.WritableDataPath = Path.Combine(_folder, "first");
        Assert.Equal(id, DeviceInfo.DeviceId);
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced()
    {
        // Keeps whatever the replacement logs off the console; Dispose switches output on again
        // even if an assertion fails.
        Log.ConsoleOutput = false;
        var folder = Path.Combine(_folder, "damaged");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DeviceInfo.DeviceIdFileName), "not an id");
        Application.WritableDataPath = folder;

        var id = DeviceInfo.DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DeviceInfo.DeviceIdFileName)));
    }

    sealed class QuitProbe : Behaviour
    {
        public Action? OnFrame;
        public int QuitCalls;
        protected override void Update() => OnFrame?.Invoke();
        protected override void OnApplicationQuit() => QuitCalls++;
    }
}
