using Vorsk.Core.Voice;
using Vorsk.Engine.Audio;

namespace Vorsk.Core.Tests.Voice;

/// <summary>Recording from inputs that do not keep real time, and recordings that reach their length.</summary>
public sealed class VoiceEngineCaptureTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vorsk-voice-capture-tests", Guid.NewGuid().ToString("N"));
    readonly VoiceEngine _engine;

    public VoiceEngineCaptureTests()
    {
        _engine = new VoiceEngine(_clock.Now);
        _engine.Init();
    }

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>An input with no sense of time: every read fills the room it is given (as ALSA's null device does).</summary>
    sealed class Firehose : IMicrophone
    {
        public int SampleRate => VoiceCodec.SampleRate;
        public bool IsDevice => true;
        public string Name => "firehose";
        public bool IsCapturing { get; private set; }
        public long Handed;
        public void Start() => IsCapturing = true;
        public void Stop() => IsCapturing = false;
        public void Dispose() => Stop();

        public int Read(Span<short> destination)
        {
            if (!IsCapturing) return 0;
            for (int i = 0; i < destination.Length; i++) destination[i] = (short)(((Handed + i) % 40 < 20) ? 8000 : -8000);
            Handed += destination.Length;
            return destination.Length;
        }
    }

    [Fact]
    public void An_input_that_never_runs_dry_is_taken_at_the_pace_of_real_time()
    {
        var mic = new Firehose();
        _engine.MicrophoneFactory = _ => mic;
        string path = Path.Combine(_folder, "recording1.dat");
        Assert.Equal(VoiceCode.Ok, _engine.StartRecording(path));
        for (int i = 0; i < 50; i++)
        {
            _clock.Advance(20);
            _engine.Poll();
        }
        Assert.Equal(VoiceCode.Ok, _engine.StopRecording());
        // One second of clock, give or take the slack of a few frames.
        Assert.InRange(OggOpusFile.SecondsOf(path), 1.0f, 1.12f);
    }

    [Fact]
    public void A_recording_that_reaches_its_length_stops_by_itself_even_inside_a_stop()
    {
        var mic = new Firehose();
        _engine.MicrophoneFactory = _ => mic;
        _engine.MaxRecordSeconds = 1;
        string path = Path.Combine(_folder, "recording2.dat");
        _engine.StartRecording(path);
        // A long stall: two seconds pass before the next poll, then the script stops the recording.
        _clock.Advance(2000);
        Assert.Equal(VoiceCode.Ok, _engine.StopRecording());
        Assert.False(_engine.IsRecording);
        Assert.False(mic.IsCapturing);
        Assert.Equal(1f, OggOpusFile.SecondsOf(path), 2);

        _engine.StartRecording(Path.Combine(_folder, "recording3.dat"));
        _clock.Advance(3000);
        _engine.Poll();
        Assert.False(_engine.IsRecording);
        Assert.Equal(1f, OggOpusFile.SecondsOf(Path.Combine(_folder, "recording3.dat")), 2);
    }

    [Fact]
    public void Recording_into_a_folder_that_cannot_be_made_fails_with_a_file_error()
    {
        Directory.CreateDirectory(_folder);
        string notAFolder = Path.Combine(_folder, "file");
        File.WriteAllText(notAFolder, "x");
        Assert.Equal(VoiceCode.FileError, _engine.StartRecording(Path.Combine(notAFolder, "recording1.dat")));
        Assert.False(_engine.IsRecording);
    }
}
