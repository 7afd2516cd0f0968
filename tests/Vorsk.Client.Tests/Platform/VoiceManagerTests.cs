/*
 * Tests VoiceManager's recording, transfer, playback, room and member-state handling through the
 * callbacks it makes. A typical test calls the manager, takes the engine's request with Expect,
 * sends a response with the same request id through Answer, and lets PollUntil run Update until
 * the callback's text is in _calls. Two times are in play: engine time moves when a test advances
 * _clock, while waits for the socket use real time. Callbacks come from Update, so tests check
 * _calls after updating.
 */
using Vorsk.Client.Tests.Net;
using Vorsk.Core.Tests.Voice;
using Vorsk.Core.Voice;
using Vorsk.Engine.Audio;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

/// <summary>
/// The voice manager over a voice engine with its own clock, talking to a frame peer on 127.0.0.1 that plays the
/// voice server: the test reads what the engine sent and answers as it likes, so every callback path is reachable.
/// </summary>
public sealed class VoiceManagerTests : IDisposable
{
    readonly ClientEnvironment _env = new();
    readonly LogRecorder _log = new();
    readonly FramePeer _peer = new();
    /// <summary>
    /// Drives both the engine and the microphone, so recording lengths and time-outs are exact and
    /// do not depend on how fast the test runs.
    /// </summary>
    readonly ManualClock _clock = new();
    readonly VoiceManager _voice;
    /// <summary>
    /// One text per callback, in the order they ran. Comparing the whole list therefore also
    /// catches extra, missing or misplaced calls.
    /// </summary>
    readonly List<string> _calls = new();
    readonly VoicePayloadWriter _writer = new();

    public VoiceManagerTests()
    {
        // The port is set before Init runs at the end of the constructor, so the engine talks to
        // this test's peer.
        var engine = new VoiceEngine(_clock.Now) { ServerPort = (int)_peer.Port };
        engine.MicrophoneFactory = rate => HeadlessMicrophone.Tone(500, 0.5f, 10f, rate, _clock.Seconds);
        _voice = new VoiceManager(engine);
        _voice.Start();
        _voice.SetUploadRecordFileCompleteCallback((b, fileId, shareId) => _calls.Add($"upload {b} {fileId} {shareId}"));
        _voice.SetDownloadRecordFileCompleteCallback((b, shareId) => _calls.Add($"download {b} {shareId}"));
        _voice.SetJoinRoomCompleteCallback((b, code, room, member) => _calls.Add($"join {b} {code} {room} {member}"));
        _voice.SetQuitRoomCompleteCallback((b, code, room, member) => _calls.Add($"quit {b} {code} {room} {member}"));
        _voice.SetMemberVoiceCallback((members, count) => _calls.Add($"members {string.Join(",", members)} {count}"));
        _voice.SetRoomMemberVoiceCallback((room, member, status) => _calls.Add($"member {room} {member} {status}"));
        _voice.SetMemberSpeakingCallback(b => _calls.Add($"speaking {b}"));
        _voice.SetSpeechToTextCompleteCallback((b, shareId, text) => _calls.Add($"stt {b} {shareId} {text}"));
        // Keeps just the file name, so the expected text does not depend on the writable
        // directory.
        _voice.SetPlayRecordFilCompleteCallback((code, path) => _calls.Add($"played {code} {Path.GetFileName(path)}"));
        // Init comes after the callbacks are set, so none of them can be missed.
        _voice.m_voiceengine.Init();
    }

    public void Dispose()
    {
        _voice.m_voiceengine.Dispose();
        _peer.Dispose();
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>The next frame the engine sent, which must be of <paramref name="cmd"/>.</summary>
    byte[] Expect(uint cmd)
    {
        // Speaking and voice frames passed over here are consumed, so a later Expect cannot find
        // them. A frame of another kind fails the test at once instead of being lost.
        while (true)
        {
            var frame = _peer.Next() ?? throw new TimeoutException($"no frame {cmd:x}");
            if (frame.Cmd == cmd) return frame.Payload;
            // Speaking starts and ends may come between; they are not what these tests look at.
            Assert.True(frame.Cmd is VoiceCmd.Speaking or VoiceCmd.VoiceUp, $"got {frame.Cmd:x}, expected {cmd:x}");
        }
    }

    static uint RequestOf(byte[] payload) => new VoicePayloadReader(payload).U32();

    void Answer(VoicePayloadWriter frame)
    {
        // Rebuilds the command from bytes 4 to 7, which are sent highest byte first; reversing
        // them suits BitConverter on a little-endian machine. What follows from byte 8 on is the
        // payload.
        var bytes = frame.ToFrame();
        _peer.Send(BitConverter.ToUInt32([bytes[7], bytes[6], bytes[5], bytes[4]]), bytes[8..]);
    }

    /// <summary>
    /// The deadline is in real time because the answer crosses a socket. _clock stands still
    /// meanwhile, so waiting here cannot run out an engine time-out.
    /// </summary>
    void PollUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "waited in vain; calls: " + string.Join(", ", _calls));
            _voice.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Joins and waits for the join callback. The wait accepts any join text already in _calls, so
    /// a second use in one test would need the list cleared first, or it would return before its
    /// own answer.
    /// </summary>
    void JoinTeam(string room, int member = 42)
    {
        Assert.Equal(0, _voice.JoinTeamRoom(room, 5000));
        uint id = RequestOf(Expect(VoiceCmd.JoinReq));
        Answer(_writer.Begin(VoiceCmd.JoinRsp).U32(id).I32(VoiceCmd.ResultOk).Text(room).I32(member));
        PollUntil(() => _calls.Any(c => c.StartsWith("join", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Takes flat pairs of member and status, so the number of values must be even: 7, 1, 9, 0 is
    /// sent as two members. It waits for one more speaking callback than before, and thus hangs
    /// until the deadline if that callback is not set.
    /// </summary>
    void Report(string room, params int[] pairs)
    {
        int before = _calls.Count(c => c.StartsWith("speaking", StringComparison.Ordinal));
        var w = _writer.Begin(VoiceCmd.MemberVoice).Text(room).I32(pairs.Length / 2);
        foreach (int v in pairs) w.I32(v);
        Answer(w);
        PollUntil(() => _calls.Count(c => c.StartsWith("speaking", StringComparison.Ordinal)) > before);
    }

    [Fact]
    public void Recording_five_goes_to_its_file_and_the_upload_reports_record_number_five()
    {
        _voice.StartRecord(5);
        // 25 steps of 20 ms make 500 ms, the 0.5 seconds expected below.
        for (int i = 0; i < 25; i++)
        {
            _clock.Advance(20);
            _voice.Update();
        }
        _voice.StopRecord();
        string path = _voice._recordPath + "recording5.dat";
        Assert.Equal(_env.WritableDir.Replace('\\', '/') + "/record_file/recording5.dat", path);
        Assert.Equal(0.5f, _voice.GetRecFileTime(5), 2);
        // The length can be asked for by record number or by path, and both must agree.
        Assert.Equal(0.5f, _voice.GetRecFileTime(path), 2);

        _voice.UploadFile(5);
        uint id = RequestOf(Expect(VoiceCmd.UploadReq));
        Answer(_writer.Begin(VoiceCmd.UploadRsp).U32(id).I32(VoiceCmd.ResultOk).Text("share-5"));
        PollUntil(() => _calls.Count > 0);
        // The response carries just the share id. The 5 in the callback belongs to the recording
        // that was uploaded.
        Assert.Equal(["upload True 5 share-5"], _calls);
    }

    [Fact]
    public void Downloads_are_numbered_in_order_and_a_share_id_downloaded_again_refers_to_the_newer_file()
    {
        _voice.StartRecord(1);
        // 10 steps of 20 ms give a recording of 0.2 seconds, which then serves as the content of
        // the downloads.
        for (int i = 0; i < 10; i++)
        {
            _clock.Advance(20);
            _voice.Update();
        }
        _voice.StopRecord();
        var file = File.ReadAllBytes(_voice.GetRecordPath(1));

        foreach (var share in new[] { "a", "b", "a" })
        {
            _voice.DownloadFile(share);
            uint id = RequestOf(Expect(VoiceCmd.DownloadReq));
            Answer(_writer.Begin(VoiceCmd.DownloadRsp).U32(id).I32(VoiceCmd.ResultOk).Bytes(file));
        }
        PollUntil(() => _calls.Count == 3);
        Assert.Equal(["download True a", "download True b", "download True a"], _calls);
        // Each download takes the next number, even for a known share id. The two downloads of "a"
        // get 1 and 3 and "b" gets 2, so "a" now points to 3, while download1.dat stays on disk.
        Assert.Equal(3, _voice.mDownloadIndex);
        Assert.Equal(3, _voice.mShareIdDic["a"]);
        Assert.Equal(2, _voice.mShareIdDic["b"]);
        Assert.Equal(_voice._recordPath + "download3.dat", _voice.GetDownloadPath("a"));
        foreach (int n in new[] { 1, 2, 3 }) Assert.True(File.Exists(_voice._recordPath + $"download{n}.dat"));
        Assert.Equal(0.2f, _voice.GetDownloadFileTime("a"), 2);

        _voice.PlayRecordFile("a");
        // 250 ms is longer than the 0.2 seconds of the file, so the next update finds playback
        // finished and reports it.
        _clock.Advance(250);
        _voice.Update();
        Assert.Equal(["download True a", "download True b", "download True a", $"played {VoiceCode.PlayFileDone} download3.dat"], _calls);
    }

    [Fact]
    public void A_share_id_never_downloaded_is_an_error_for_the_caller_and_nothing_plays()
    {
        var e = Assert.Throws<ArgumentException>(() => _voice.PlayRecordFile("nope"));
        // The message has to name the share id, so that the caller can see which one was unknown.
        Assert.Contains("nope", e.Message);
        Assert.Throws<ArgumentException>(() => _voice.GetDownloadFileTime("nope"));
        Assert.False(_voice.m_voiceengine.IsPlayingFile);
    }

    [Fact]
    public void An_upload_notification_for_a_path_that_is_not_a_recording_reports_record_id_minus_one()
    {
        // A voice file outside the recording names, uploaded through the engine directly.
        _voice.StartRecord(3);
        for (int i = 0; i < 5; i++)
        {
            _clock.Advance(20);
            _voice.Update();
        }
        _voice.StopRecord();
        // Copies a real voice file to a name that does not follow the recording pattern, so no
        // record number can be taken from its path.
        string odd = Path.Combine(_env.WritableDir, "message.ogg");
        File.Copy(_voice.GetRecordPath(3), odd);
        // Goes to the engine because the manager's UploadFile takes a record number and could not
        // name this file.
        _voice.m_voiceengine.UploadRecordedFile(odd, 60000);
        uint id = RequestOf(Expect(VoiceCmd.UploadReq));
        Answer(_writer.Begin(VoiceCmd.UploadRsp).U32(id).I32(VoiceCmd.ResultOk).Text("s1"));
        PollUntil(() => _calls.Count > 0);
        // The upload itself succeeds and is still reported, with -1 as the record number; the odd
        // path is written to the error log.
        Assert.Equal(["upload True -1 s1"], _calls);
        Assert.Contains(_log.Errors, m => m.Contains("message.ogg") && m.Contains("not a recording path"));
    }

    [Fact]
    public void Uploading_a_recording_that_does_not_exist_fails_in_the_next_update()
    {
        _voice.UploadFile(9);
        // The failure is known without the server but is not reported from inside UploadFile, so a
        // caller is never called back before its own call returns.
        Assert.Empty(_calls);
        _voice.Update();
        Assert.Equal(["upload False 9 "], _calls);
    }

    [Fact]
    public void Member_reports_set_and_clear_member_speaking_and_call_the_speaking_callback_every_time()
    {
        JoinTeam("t");
        // Drops the join text, so that the comparison below covers the report alone.
        _calls.Clear();
        Report("t", 7, 1, 9, 0);
        Assert.True(_voice.IsMemberSpeaking());
        Assert.True(_voice.IsAnySpeaking());
        Assert.Equal(["members 7,1,9,0 2", "speaking True", "member t 7 1", "member t 9 0"], _calls);

        // A report changes just the members it lists. Member 7 is not mentioned here and keeps
        // status 1, so somebody is still speaking; the next report sets 7 to 0 and ends that.
        Report("t", 9, 0);
        Assert.True(_voice.IsMemberSpeaking());
        Report("t", 7, 0);
        Assert.False(_voice.IsMemberSpeaking());
        Assert.Equal(["speaking True", "speaking True", "speaking False"], _calls.Where(c => c.StartsWith("speaking", StringComparison.Ordinal)));
        // Members who stop speaking stay in the dictionary with status 0 and are not removed.
        Assert.Equal(new Dictionary<int, int> { [7] = 0, [9] = 0 }, _voice.mMemberStateDict);
    }

    [Fact]
    public void A_report_without_callbacks_still_updates_the_member_states()
    {
        JoinTeam("t");
        _voice.SetMemberVoiceCallback(null);
        _voice.SetRoomMemberVoiceCallback(null);
        _voice.SetMemberSpeakingCallback(null);
        // The frame is sent by hand because Report waits for a speaking callback, which has just
        // been taken away. The wait looks at the state dictionary instead.
        Answer(_writer.Begin(VoiceCmd.MemberVoice).Text("t").I32(1).I32(7).I32(1));
        PollUntil(() => _voice.mMemberStateDict.Count == 1);
        Assert.True(_voice.IsMemberSpeaking());
    }

    [Fact]
    public void Joining_a_room_forgets_the_member_states_of_the_previous_room()
    {
        JoinTeam("t");
        Report("t", 7, 1);
        Assert.True(_voice.IsMemberSpeaking());
        // No answer is sent for room "u", so the name and the emptied states show that the switch
        // happens in the call itself and not when the join completes.
        Assert.Equal(0, _voice.JoinTeamRoom("u", 5000));
        Assert.Equal("u", _voice.mJoinRoomName);
        Assert.Empty(_voice.mMemberStateDict);
        Assert.False(_voice.IsMemberSpeaking());
    }

    [Fact]
    public void Stop_after_joining_leaves_the_room_with_a_fifteen_second_time_out()
    {
        JoinTeam("t");
        _calls.Clear();
        _voice.Stop();
        // The first four payload bytes are the request id, and the room name follows.
        Assert.Equal("t", new VoicePayloadReader(Expect(VoiceCmd.QuitReq)[4..]).Text());
        // Name and room list are cleared at once, without waiting for the server to confirm.
        Assert.Equal("", _voice.mJoinRoomName);
        Assert.Empty(_voice.m_voiceengine.Rooms);
        // The request is left unanswered. At 14999 ms nothing may be reported; one more
        // millisecond reaches 15000 and brings the time-out, still with the room and member 42
        // although the room is already forgotten.
        _clock.Advance(14999);
        _voice.Update();
        Assert.Empty(_calls);
        _clock.Advance(1);
        _voice.Update();
        Assert.Equal([$"quit False {VoiceCode.TimeOut} t 42"], _calls);
    }

    [Fact]
    public void Stop_without_a_room_only_stops_playback_and_recording()
    {
        _voice.StartRecord(2);
        _clock.Advance(100);
        _voice.Update();
        _voice.Stop();
        Assert.False(_voice.m_voiceengine.IsRecording);
        Assert.True(File.Exists(_voice.GetRecordPath(2)));
        // A short wait without a frame shows that no quit request goes out when no room was
        // joined.
        Assert.Null(_peer.Next(200));
    }

    [Fact]
    public void InitEngine_with_empty_id_and_key_takes_them_from_the_client_settings()
    {
        GameConfig.mClientConfigMap["VoiceEngineAppId"] = "app-from-config";
        GameConfig.mClientConfigMap["VoiceEngineAppKey"] = "key-from-config";
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // One value is empty and the other null, and both must be replaced from the settings.
        _voice.InitEngine("", null, VoiceCode.ModeMessages);
        // The payload is read in the order it was written: request id, application id, then the
        // time in Unix seconds as text. The key is checked on the engine instead.
        var hello = new VoicePayloadReader(Expect(VoiceCmd.Hello));
        uint id = hello.U32();
        Assert.Equal("app-from-config", hello.Text());
        Assert.Equal("key-from-config", _voice.m_voiceengine.AppKey);
        // The extra second allows for the clock moving on to the next second between sending and
        // checking.
        Assert.InRange(long.Parse(hello.Text()), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        Assert.Equal(VoiceCode.ModeMessages, _voice.m_voiceengine.Mode);

        // Sending the hello is not enough: the engine counts as ready once the response with the
        // same request id has been handled. That makes no callback.
        Assert.False(_voice.IsEngineReady());
        Answer(_writer.Begin(VoiceCmd.HelloRsp).U32(id).I32(VoiceCmd.ResultOk).I32(3));
        PollUntil(() => _voice.IsEngineReady());
        Assert.Empty(_calls);
    }

    [Fact]
    public void IsAnySpeaking_is_true_when_only_the_local_user_speaks()
    {
        JoinTeam("t");
        _voice.OpenMic();
        // The microphone follows _clock, so time must pass and an update must run before its tone
        // counts as speech.
        _clock.Advance(40);
        _voice.Update();
        Assert.Equal(1, _voice.IsSpeaking());
        Assert.False(_voice.IsMemberSpeaking());
        Assert.True(_voice.IsAnySpeaking());
        Assert.InRange(_voice.GetMicLevel(false), 80, 100);
        _voice.CloseMic();
        // Closing the microphone ends local speech without a further update.
        Assert.Equal(0, _voice.IsSpeaking());
        Assert.False(_voice.IsAnySpeaking());
    }

    [Fact]
    public void Speech_to_text_fails_with_not_available_in_the_next_update()
    {
        _voice.SpeechToText("s9");
        // The refusal waits for the next update like other results, and its reason arrives in the
        // text argument.
        Assert.Empty(_calls);
        _voice.Update();
        Assert.Equal([$"stt False s9 {VoiceEngine.SpeechToTextUnavailableText}"], _calls);
    }

    [Fact]
    public void A_callback_setter_replaces_the_stored_callback()
    {
        var seen = new List<string>();
        _voice.SetSpeechToTextCompleteCallback((b, s, t) => seen.Add("first"));
        _voice.SetSpeechToTextCompleteCallback((b, s, t) => seen.Add("second"));
        _voice.SpeechToText("x");
        _voice.Update();
        // Setting a callback does not add to the earlier ones: neither "first" nor the recorder
        // set in the constructor runs.
        Assert.Equal(["second"], seen);
    }
}
