/*
 * Runs VoiceClient engines against a VoiceServer on loopback sockets and checks what each one is
 * told, sends and hears. Two kinds of time are at work: each client's clock moves only when a test
 * advances it, which drives frames, playback and time-outs, while PollUntil waits in real time for
 * the network. Engine calls return a code at once, and their outcome arrives later as a text in
 * the client's Events, raised while the engine is polled. Talk ties both together by stepping
 * speaker and listener frame by frame.
 */
using System.Net;
using System.Net.Sockets;
using Vorsk.Core.Tests.Voice;
using Vorsk.Core.Voice;
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Tests.Servers;

/// <summary>Two voice engines on the development voice server over real sockets: messages, rooms, reports, time-outs.</summary>
public sealed class VoiceServerTests : IAsyncLifetime
{
    /// <summary>
    /// The frequency checks accept 10 Hz either side, so 590 to 610 Hz.
    /// </summary>
    const float ToneHz = 600f;
    const string Room = "team-7";

    VoiceServer server = null!;
    readonly string folder = Path.Combine(Path.GetTempPath(), "vorsk-voice-server-tests", Guid.NewGuid().ToString("N"));
    readonly List<VoiceClient> clients = new();

    public Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, which the clients then read from server.Port.
        server = VoiceServer.Start(0);
        Directory.CreateDirectory(folder);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await server.DisposeAsync();
        // A file still in use must not turn a passed test into a failed one.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each client is put on the list that DisposeAsync works through. A port is passed only to
    /// reach something other than the test's own server.
    /// </summary>
    VoiceClient Client(float toneHz = 0f, float toneSeconds = 0f, int? port = null)
    {
        var c = new VoiceClient(port ?? server.Port, toneHz, toneSeconds);
        clients.Add(c);
        return c;
    }

    /// <summary>
    /// Looks at the first join event, so it suits only a client that has not joined a room before.
    /// </summary>
    static void Join(VoiceClient c, string room = Room)
    {
        Assert.Equal(VoiceCode.Ok, c.Engine.JoinTeamRoom(room, 10000));
        c.PollUntil(() => c.Of("join").Count > 0, "the join");
        Assert.Equal($"join {VoiceCode.JoinRoomSucc} {room}", c.Of("join")[0]);
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames: the speaker's frame, then (once the listener has received everything the
    /// speaker sent, and the reports the speaker caused) the listener's frame, so arrival never depends on machine speed.
    /// </summary>
    static void Talk(VoiceClient speaker, VoiceClient listener, int frames, Func<bool>? delivered = null)
    {
        for (int i = 0; i < frames; i++)
        {
            speaker.Frame();
            // The default condition compares running totals, so it can be met only if the listener
            // gets every packet the speaker has sent since it was created. Where packets are
            // withheld, the caller must pass its own condition or this wait times out.
            listener.PollUntil(() => (delivered ?? (() => listener.Engine.PacketsReceived >= speaker.Engine.PacketsSent))(), "the speaker's packets");
            listener.Frame();
        }
    }

    [Fact]
    public void A_recorded_tone_uploads_downloads_by_share_id_and_decodes_to_the_tone()
    {
        var a = Client(ToneHz, 1f);
        var b = Client();
        var recording = Path.Combine(folder, "recording1.dat");
        Assert.Equal(VoiceCode.Ok, a.Engine.StartRecording(recording));
        // 60 frames of 20 ms make 1.2 s: the 1 s tone and then 0.2 s of silence.
        for (int i = 0; i < 60; i++) a.Frame();
        Assert.Equal(VoiceCode.Ok, a.Engine.StopRecording());
        Assert.Equal(1.2f, OggOpusFile.SecondsOf(recording), 2);

        Assert.Equal(VoiceCode.Ok, a.Engine.UploadRecordedFile(recording, 60000));
        a.PollUntil(() => a.Of("upload").Count > 0, "the upload");
        // The event text is "upload code share", so index 1 is the code and index 2 the share id.
        var upload = a.Of("upload")[0].Split(' ');
        Assert.Equal(VoiceCode.UploadRecordDone.ToString(), upload[1]);
        string shareId = upload[2];
        Assert.Matches("^[0-9a-f]{32}$", shareId);

        var download = Path.Combine(folder, "download1.dat");
        Assert.Equal(VoiceCode.Ok, b.Engine.DownloadRecordedFile(shareId, download, 60000));
        b.PollUntil(() => b.Of("download").Count > 0, "the download");
        Assert.Equal($"download {VoiceCode.DownloadRecordDone} {shareId}", b.Of("download")[0]);
        Assert.Equal(File.ReadAllBytes(recording), File.ReadAllBytes(download));

        var sound = OggOpusFile.Read(File.ReadAllBytes(download)).Decode();
        // At 16,000 samples a second this slice runs from 0.05 s to 0.8 s, well inside the tone
        // and clear of its edges.
        Assert.InRange(Spectrum.PeakFrequency(sound.AsSpan(800, 12000), 16000), ToneHz - 10, ToneHz + 10);
        // Sample 17,000 is at 1.06 s, which leaves the codec about 60 ms to fade after the tone
        // ends.
        Assert.True(Spectrum.Rms(sound.AsSpan(17000)) < 0.01, "silence after the tone");

        Assert.Equal(VoiceCode.Ok, b.Engine.PlayRecordedFile(download));
        // The file holds 1.2 s less the encoder delay.
        b.Clock.Advance(1150);
        // The two polls pin the end of playback between 1150 and 1200 ms. Moving the clock raises
        // nothing by itself; the event needs a poll.
        b.Engine.Poll();
        Assert.Empty(b.Of("played"));
        b.Clock.Advance(50);
        b.Engine.Poll();
        Assert.Equal([$"played {VoiceCode.PlayFileDone}"], b.Of("played"));
    }

    [Fact]
    public void An_unknown_share_id_downloads_as_not_found()
    {
        var b = Client();
        // The id has the same shape as those the server hands out, 32 hex digits, but nothing was
        // uploaded under it.
        b.Engine.DownloadRecordedFile("0123456789abcdef0123456789abcdef", Path.Combine(folder, "download1.dat"), 60000);
        b.PollUntil(() => b.Of("download").Count > 0, "the answer");
        Assert.Equal($"download {VoiceCode.NotFound} 0123456789abcdef0123456789abcdef", b.Of("download")[0]);
        // A failed download leaves no file at the target path.
        Assert.False(File.Exists(Path.Combine(folder, "download1.dat")));
    }

    /// <summary>
    /// The 0.6 s tone fills 30 of the 80 frames. The wait given to Talk asks for the number of
    /// speaking reports due at that moment: none before the first packet, one while the speaker
    /// talks, two once it has fallen quiet.
    /// </summary>
    [Fact]
    public void A_room_carries_the_tone_to_the_other_member_with_speaking_reports_on_then_off()
    {
        var a = Client(ToneHz, 0.6f);
        var b = Client();
        Join(a);
        Join(b);
        a.Engine.OpenMic();
        b.Engine.OpenSpeaker();
        // 0.6 s of tone, then the hang time, then quiet.
        Talk(a, b, 80, () => b.Engine.PacketsReceived >= a.Engine.PacketsSent && b.Of("voice").Count >= (a.Engine.IsSpeaking() == 1 || a.Engine.PacketsSent == 0 ? Math.Min(1, (int)a.Engine.PacketsSent) : 2));

        int memberA = a.Engine.MemberId;
        // One report on each change, not one per packet, and the speaker gets none about itself.
        Assert.Equal([$"voice {Room} {memberA} 1", $"voice {Room} {memberA} 0"], b.Of("voice"));
        Assert.Empty(a.Of("voice"));
        // Sent while speaking: the tone and the hang time after it.
        Assert.InRange(a.Engine.PacketsSent, 30 + 14, 30 + 16);
        var heard = b.Heard.ToArray();
        Assert.InRange(Spectrum.PeakFrequency(heard, 16000), ToneHz - 10, ToneHz + 10);
        // The last 400 samples are the final 25 ms, long after the speaker stopped.
        Assert.InRange(Spectrum.Rms(heard.AsSpan(heard.Length - 400)), 0, 0.001);
        Assert.True(b.Engine.GetSpeakerLevel() == 0);
    }

    [Fact]
    public void A_forbidden_member_is_silent_for_the_one_who_forbade_it()
    {
        // 2 s of tone is 100 frames, so it outlasts both runs of 20.
        var a = Client(ToneHz, 2f);
        var b = Client();
        Join(a);
        Join(b);
        Assert.Equal(VoiceCode.Ok, b.Engine.ForbidMemberVoice(a.Engine.MemberId, true, Room));
        // The hello is answered after the server read the forbid sent before it on the same connection.
        b.Engine.ApplyMessageKey(10000);
        b.PollUntil(() => b.Of("key").Count > 0, "the hello");
        a.Engine.OpenMic();
        b.Engine.OpenSpeaker();
        // No packets will arrive, so the default wait would never end. The speaking report still
        // comes through for a forbidden member and is waited for instead.
        Talk(a, b, 20, () => b.Of("voice").Count >= 1);

        // One frame of the 20 may pass before sending starts.
        Assert.True(a.Engine.PacketsSent >= 19);
        Assert.Equal(0, b.Engine.PacketsReceived);
        Assert.True(b.Heard.All(s => s == 0));
        Assert.Equal([$"voice {Room} {a.Engine.MemberId} 1"], b.Of("voice"));

        // Allowed again: heard.
        b.Engine.ForbidMemberVoice(a.Engine.MemberId, false, Room);
        b.Engine.ApplyMessageKey(10000);
        // The first answer is still in Events, so the second makes the count two.
        b.PollUntil(() => b.Of("key").Count > 1, "the second hello");
        // The packets sent while forbidden never reached b and must be left out of the comparison.
        // Had a sent 20 by now, then at 25 sent b needs to have received 5.
        long before = a.Engine.PacketsSent;
        Talk(a, b, 20, () => b.Engine.PacketsReceived >= a.Engine.PacketsSent - before);
        Assert.InRange(Spectrum.PeakFrequency(b.Heard.ToArray(), 16000), ToneHz - 10, ToneHz + 10);
    }

    [Fact]
    public void A_listener_of_a_national_room_is_not_heard_until_it_becomes_a_speaker()
    {
        var a = Client(ToneHz, 5f);
        var b = Client();
        Assert.Equal(VoiceCode.Ok, a.Engine.JoinNationalRoom("nation", VoiceCode.RoleListener, 10000));
        Assert.Equal(VoiceCode.Ok, b.Engine.JoinNationalRoom("nation", VoiceCode.RoleListener, 10000));
        a.PollUntil(() => a.Of("join").Count > 0, "a's join");
        b.PollUntil(() => b.Of("join").Count > 0, "b's join");
        a.Engine.OpenMic();
        b.Engine.OpenSpeaker();
        for (int i = 0; i < 10; i++) a.Frame();
        // PacketsSent is the engine's own count, so a listener's voice is held back before it
        // reaches the server, even with the microphone open.
        Assert.Equal(0, a.Engine.PacketsSent);

        Assert.Equal(VoiceCode.Ok, a.Engine.ChangeRole(VoiceCode.RoleSpeaker, "nation"));
        a.PollUntil(() => a.Of("role").Count > 0, "the role change");
        Assert.Equal($"role {VoiceCode.ChangeRoleSucc} nation {VoiceCode.RoleSpeaker}", a.Of("role")[0]);
        // The default wait works here because a had sent nothing before its role changed, so both
        // totals start at zero.
        Talk(a, b, 20);
        Assert.True(a.Engine.PacketsSent >= 19);
        Assert.InRange(Spectrum.PeakFrequency(b.Heard.ToArray(), 16000), ToneHz - 10, ToneHz + 10);
    }

    [Fact]
    public void Pause_stops_sending_and_reports_quiet_and_resume_goes_on()
    {
        var a = Client(ToneHz, 10f);
        var b = Client();
        Join(a);
        Join(b);
        a.Engine.OpenMic();
        b.Engine.OpenSpeaker();
        Talk(a, b, 10);
        long sent = a.Engine.PacketsSent;
        Assert.True(sent >= 9);

        Assert.Equal(VoiceCode.Ok, a.Engine.Pause());
        // The first report was "speaking"; pausing brings the second without any frame having to
        // pass.
        b.PollUntil(() => b.Of("voice").Count == 2, "the quiet report");
        for (int i = 0; i < 10; i++) a.Frame();
        Assert.Equal(sent, a.Engine.PacketsSent);
        Assert.Equal(0, a.Engine.IsSpeaking());
        Assert.Equal(0, a.Engine.GetMicLevel(false));

        Assert.Equal(VoiceCode.Ok, a.Engine.Resume());
        // Packet totals run on across the pause, and resuming adds a third report.
        Talk(a, b, 10, () => b.Engine.PacketsReceived >= a.Engine.PacketsSent && b.Of("voice").Count == 3);
        Assert.True(a.Engine.PacketsSent > sent);
        int member = a.Engine.MemberId;
        Assert.Equal([$"voice {Room} {member} 1", $"voice {Room} {member} 0", $"voice {Room} {member} 1"], b.Of("voice"));
    }

    [Fact]
    public void Leaving_a_room_while_speaking_reports_the_member_quiet()
    {
        var a = Client(ToneHz, 5f);
        var b = Client();
        Join(a);
        Join(b);
        a.Engine.OpenMic();
        a.Frame();
        b.PollUntil(() => b.Of("voice").Count == 1, "the speaking report");
        // The clock stands still after the single frame, so the hang time cannot run out; the
        // quiet report below can only come from leaving.
        Assert.Equal(VoiceCode.Ok, a.Engine.QuitRoom(Room, 10000));
        a.PollUntil(() => a.Of("quit").Count > 0, "the quit");
        Assert.Equal($"quit {VoiceCode.QuitRoomSucc} {Room}", a.Of("quit")[0]);
        b.PollUntil(() => b.Of("voice").Count == 2, "the quiet report");
        Assert.Equal($"voice {Room} {a.Engine.MemberId} 0", b.Of("voice")[1]);
        Assert.Equal([b.Engine.MemberId], server.MembersOf(Room));
    }

    /// <summary>
    /// Request kinds with their time-outs in milliseconds. The names must match the switch in the
    /// test, where "key" is the default branch.
    /// </summary>
    public static TheoryData<string, int> Requests => new()
    {
        { "join", 15000 },
        { "upload", 60000 },
        { "download", 60000 },
        { "key", 15000 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_the_server_does_not_answer_times_out_after_its_time_out(string kind, int timeout)
    {
        // Set before the client exists, so no request of its can be answered.
        server.HoldAnswers = true;
        var a = Client(ToneHz, 0.2f);
        var recording = Path.Combine(folder, "recording2.dat");
        // A short recording of 10 frames, 0.2 s, gives the upload case a file to send.
        a.Engine.StartRecording(recording);
        for (int i = 0; i < 10; i++) a.Frame();
        a.Engine.StopRecording();
        // Drops anything the recording raised, so the counts below concern the request alone.
        a.Events.Clear();

        int result = kind switch
        {
            "join" => a.Engine.JoinTeamRoom(Room, timeout),
            "upload" => a.Engine.UploadRecordedFile(recording, timeout),
            "download" => a.Engine.DownloadRecordedFile("abc", Path.Combine(folder, "download9.dat"), timeout),
            _ => a.Engine.ApplyMessageKey(timeout),
        };
        Assert.Equal(VoiceCode.Ok, result);
        // Checks the exact edge: for a join of 15,000 ms nothing is raised at 14,999 and one event
        // at 15,000.
        a.Clock.Advance(timeout - 1);
        a.Engine.Poll();
        Assert.Empty(a.Events);
        a.Clock.Advance(1);
        a.Engine.Poll();
        Assert.Single(a.Events);
        Assert.Equal(VoiceCode.TimeOut.ToString(), a.Events[0].Split(' ')[1]);
        // A join that timed out must not leave the room in the engine's list.
        Assert.Empty(a.Engine.Rooms);
    }

    [Fact]
    public void A_server_that_is_not_there_fails_every_open_request_as_a_network_error()
    {
        // Binding to port 0 and stopping again yields a port on which nothing listens.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var a = Client(port: port);
        a.Engine.JoinTeamRoom(Room, 15000);
        a.Engine.ApplyMessageKey(15000);
        a.PollUntil(() => a.Events.Count == 2, "the failures");
        // Both open requests fail, in the order they were made.
        Assert.Equal([$"join {VoiceCode.NetworkError} {Room}", $"key {VoiceCode.NetworkError}"], a.Events);
    }

    [Fact]
    public void Speech_to_text_answers_not_available_in_the_next_poll()
    {
        var a = Client();
        Assert.Equal(VoiceCode.Ok, a.Engine.SpeechToText("any", 6000, 1));
        // The answer is never raised inside the call itself, so a caller can rely on getting it
        // from Poll.
        Assert.Empty(a.Events);
        a.Engine.Poll();
        Assert.Equal([$"stt {VoiceCode.SpeechToTextNotAvailable} {VoiceEngine.SpeechToTextUnavailableText}"], a.Events);
    }
}
