using Vorsk.Core.Tests.Voice;
using Vorsk.Core.Voice;
using Vorsk.Engine.Audio;

namespace Vorsk.Tools.Tests.Servers;

/// <summary>
/// One voice engine of a test against the voice server: its own clock (moved only by the test), a headless
/// microphone speaking a tone on that clock, every notification recorded as text, and what it played kept.
/// </summary>
public sealed class VoiceClient : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly VoiceEngine Engine;
    public readonly List<string> Events = new();
    public readonly List<short> Heard = new();
    public HeadlessMicrophone? Microphone;

    public VoiceClient(int port, float toneHz = 0f, float toneSeconds = 0f)
    {
        Engine = new VoiceEngine(Clock.Now) { ServerPort = port };
        Engine.MicrophoneFactory = rate => Microphone = toneHz > 0
            ? HeadlessMicrophone.Tone(toneHz, 0.5f, toneSeconds, rate, Clock.Seconds)
            : new HeadlessMicrophone(ReadOnlySpan<float>.Empty, rate, Clock.Seconds);
        Engine.SpeakerTap = frame => Heard.AddRange(frame.ToArray());
        Engine.ApplyMessageKeyComplete += code => Events.Add($"key {code}");
        Engine.UploadFileComplete += (code, path, share) => Events.Add($"upload {code} {share}");
        Engine.DownloadFileComplete += (code, path, share) => Events.Add($"download {code} {share}");
        Engine.JoinRoomComplete += (code, room, member) => Events.Add($"join {code} {room}");
        Engine.ChangeRoleComplete += (code, room, member, role) => Events.Add($"role {code} {room} {role}");
        Engine.QuitRoomComplete += (code, room, member) => Events.Add($"quit {code} {room}");
        Engine.RoomMemberVoice += (room, member, status) => Events.Add($"voice {room} {member} {status}");
        Engine.SpeechToTextComplete += (code, share, text) => Events.Add($"stt {code} {text}");
        Engine.PlayRecordedFileComplete += (code, path) => Events.Add($"played {code}");
        Engine.Init();
    }

    /// <summary>The recorded notifications that start with <paramref name="prefix"/>.</summary>
    public List<string> Of(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Polls (without moving the clock) until <paramref name="done"/>; network answers need real time to arrive.</summary>
    public void PollUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Engine.Poll();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}; events: {string.Join(", ", Events)}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves the clock one 20 ms frame and polls.</summary>
    public void Frame()
    {
        Clock.Advance(VoiceCodec.FrameMilliseconds);
        Engine.Poll();
    }

    public void Dispose() => Engine.Dispose();
}
