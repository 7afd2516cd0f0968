/*
 * Serves a host that calls Poll over and over. A public call changes local state, files a Pending
 * through Request and sends a frame; a later Poll passes the answer to Handle, which finds the
 * request again with Take, or ends it through Complete. In the same poll PumpCapture cuts
 * microphone samples into frames for ProcessFrame, which feeds the recording and the rooms, and
 * PlayOut mixes what the members' jitter buffers hold. UpdateCapture and UpdateSpeaking work out
 * the microphone and speaking states from shared flags, so they must run after a change to those
 * flags. Nothing here takes a lock, so calls and Poll belong on one thread.
 */
using System.Diagnostics;
using System.Text;
using Vorsk.Engine.Audio;
using Vorsk.Core.Logging;

namespace Vorsk.Core.Voice;

/// <summary>
/// The voice chat engine: real-time rooms and recorded voice messages over a voice server, with the microphone and
/// speakers of the machine. Calls answer at once with a result code (<see cref="VoiceCode"/>); what takes time
/// (the message key, joining and leaving rooms, role changes, uploads, downloads, playback, speech to text) ends
/// with a notification, and every notification is raised inside <see cref="Poll"/>, so a host that polls on its
/// main thread gets them all there. A request without an answer within its time-out ends with
/// <see cref="VoiceCode.TimeOut"/>; a lost connection ends every open request with <see cref="VoiceCode.NetworkError"/>.
/// <para>Sound is Opus at 16 kHz mono in 20 ms frames. In a room, the microphone's frames go out while the local
/// user speaks (a level threshold with hang time decides), each listener evens out arrival with a jitter buffer per
/// speaker and conceals lost frames with the codec. Speaking starts and ends are sent to the server, which reports
/// them to the other members. Voice messages are Ogg Opus files; the server keeps them under share ids.</para>
/// <para>Time comes from the clock given to the constructor (a stopwatch by default), in milliseconds: capture,
/// playout and time-outs all run on it.</para>
/// </summary>
public sealed class VoiceEngine : IDisposable
{
    public const int DefaultPort = 7778;
    /// <summary>
    /// At 20 ms a frame this is 200 ms of sound; PlayOut skips whatever is overdue beyond it
    /// instead of mixing a long backlog in one poll.
    /// </summary>
    const int MaxFramesPerPoll = 10;
    /// <summary>
    /// Five frames, 1600 samples or 100 ms: how far PumpCapture may read ahead of the clock.
    /// </summary>
    const int CaptureSlackSamples = VoiceCodec.FrameSamples * 5;

    /// <summary>What speech to text answers while no recogniser is installed.</summary>
    public const string SpeechToTextUnavailableText = "speech to text is not available";

    /// <summary>
    /// The span looks into a buffer that the next mixed frame overwrites, so a receiver copies the
    /// samples it wants to keep.
    /// </summary>
    public delegate void FrameTap(ReadOnlySpan<short> frame);

    readonly Func<long> _clock;
    /// <summary>
    /// Notifications that arise inside a public call wait here, so that no handler runs before that
    /// call has returned its code. Poll empties the queue at its start and again at its end.
    /// </summary>
    readonly Queue<Action> _local = new();
    /// <summary>
    /// Requests still waiting for an answer, keyed by the id sent with them. An entry leaves by
    /// Take, by its deadline, by FailAll or by Dispose.
    /// </summary>
    readonly Dictionary<uint, Pending> _pending = new();
    /// <summary>
    /// An entry exists from the moment a join is asked for; Room.Joined tells whether the server
    /// has agreed. Names compare ordinally, so "Lobby" and "lobby" are two rooms.
    /// </summary>
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all outgoing messages; each is begun and turned into a frame within one
    /// expression, so two are never half built at once.
    /// </summary>
    readonly VoicePayloadWriter _writer = new();
    /// <summary>
    /// Rooms and recordings use separate codecs because both may encode the same frame, and
    /// StartRecording resets its own encoder without disturbing speech that is going out.
    /// </summary>
    readonly VoiceCodec _roomCodec = new();
    readonly VoiceCodec _recordCodec = new();
    readonly SpeakingDetector _detector = new();
    readonly AudioLevelMeter _micMeter = new(VoiceCodec.SampleRate);
    readonly AudioLevelMeter _speakerMeter = new(VoiceCodec.SampleRate);
    /// <summary>
    /// One second of samples. Between calls it holds only the start of an unfinished frame.
    /// </summary>
    readonly short[] _capture = new short[VoiceCodec.SampleRate];
    readonly short[] _mix = new short[VoiceCodec.FrameSamples];
    readonly short[] _member = new short[VoiceCodec.FrameSamples];
    /// <summary>
    /// The mix is added up in 32 bits, so that several loud members can pass the 16-bit range
    /// before PlayOut clamps the total.
    /// </summary>
    readonly int[] _sum = new int[VoiceCodec.FrameSamples];
    VoiceConnection? _connection;
    IMicrophone? _mic;
    /// <summary>
    /// Count of samples waiting at the front of _capture.
    /// </summary>
    int _captured;
    /// <summary>
    /// Clock time at which the microphone last started, and the samples read since; PumpCapture
    /// derives its reading allowance from the two.
    /// </summary>
    long _captureStart, _capturedTotal;
    uint _nextRequest;
    string _appId = string.Empty, _appKey = string.Empty, _openId = string.Empty;
    bool _initialised;
    int _mode = VoiceCode.ModeRealTime;
    bool _micOpen, _speakerOpen, _paused;
    int _micVolume = 100, _speakerVolume = 100, _effect;
    /// <summary>
    /// Carried from frame to frame, so the robot effect's sine wave has no jump at a frame border.
    /// </summary>
    double _effectPhase;
    OggOpusWriter? _recording;
    string _recordingPath = string.Empty;
    /// <summary>
    /// A start of -1 means no playout is running. The ticks count frame slots already used up,
    /// including those skipped or passed with the speakers closed.
    /// </summary>
    long _playoutStart = -1, _playoutTicks;
    string? _playingPath;
    long _playEnd;
    string _bgmPath = string.Empty;
    int _bgmState = VoiceCode.BgmStopped;
    int _bgmVolume = 100;
    bool _bgmNative = true;
    AudioClip? _bgmClip;

    public VoiceEngine(Func<long>? clockMilliseconds = null)
    {
        _clock = clockMilliseconds ?? (() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);
    }

    // ------------------------------------------------------------------ settings and notifications

    public string ServerHost { get; set; } = "127.0.0.1";
    /// <summary>
    /// Host and port are read when Send opens a connection, so a change takes effect with the next
    /// connection, not the current one.
    /// </summary>
    public int ServerPort { get; set; } = DefaultPort;

    /// <summary>Opens the microphone at a sample rate (the engine's own input by default).</summary>
    public Func<int, IMicrophone> MicrophoneFactory { get; set; } = Microphone.Open;

    /// <summary>The speakers; without one, sound is only timed (and reaches <see cref="SpeakerTap"/>).</summary>
    public VoiceAudioOutput? Output { get; set; }

    /// <summary>Longest recording in seconds; a recording stops by itself there.</summary>
    public int MaxRecordSeconds { get; set; } = 60;

    /// <summary>Sees every 20 ms of room sound mixed for the speakers.</summary>
    public FrameTap? SpeakerTap { get; set; }

    public event Action<int>? ApplyMessageKeyComplete;
    /// <summary>(code, file path, share id).</summary>
    public event Action<int, string, string>? UploadFileComplete;
    /// <summary>(code, file path, share id).</summary>
    public event Action<int, string, string>? DownloadFileComplete;
    /// <summary>(code, share id, text).</summary>
    public event Action<int, string, string>? SpeechToTextComplete;
    /// <summary>(code, room, member id).</summary>
    public event Action<int, string, int>? JoinRoomComplete;
    /// <summary>(code, room, member id, role).</summary>
    public event Action<int, string, int, int>? ChangeRoleComplete;
    /// <summary>(code, room, member id).</summary>
    public event Action<int, string, int>? QuitRoomComplete;
    /// <summary>(pairs of member id and status, pair count).</summary>
    public event Action<int[], int>? MemberVoice;
    /// <summary>(room, member id, status).</summary>
    public event Action<string, int, int>? RoomMemberVoice;
    /// <summary>(code, file path).</summary>
    public event Action<int, string>? PlayRecordedFileComplete;

    /// <summary>The member id the server gave this engine; 0 before the first answer.</summary>
    public int MemberId { get; private set; }

    /// <summary>
    /// Counts per room: one frame spoken into two rooms adds two.
    /// </summary>
    public long PacketsSent { get; private set; }
    /// <summary>
    /// Counts voice packets for joined rooms before any filter, so it includes those of forbidden
    /// members and those dropped while the speakers are closed.
    /// </summary>
    public long PacketsReceived { get; private set; }

    /// <summary>Voice packets dropped because their member is forbidden.</summary>
    public long PacketsForbidden { get; private set; }

    public int Mode => _mode;
    public string AppId => _appId;
    public string AppKey => _appKey;
    public string OpenId => _openId;
    public bool IsRecording => _recording is not null;
    public bool IsPlayingFile => _playingPath is not null;

    /// <summary>Rooms joined (or being joined).</summary>
    public IReadOnlyCollection<string> Rooms => _rooms.Keys;

    // ------------------------------------------------------------------ set-up

    public int SetAppInfo(string appId, string appKey, string openId)
    {
        // Null becomes an empty string, so the hello message can write these fields without a
        // check.
        _appId = appId ?? string.Empty;
        _appKey = appKey ?? string.Empty;
        _openId = openId ?? string.Empty;
        return VoiceCode.Ok;
    }

    public int Init()
    {
        // Only sets the flag that lets joining, recording, file transfers and opening the devices
        // go ahead; the connection and the microphone are opened later, when first needed.
        _initialised = true;
        return VoiceCode.Ok;
    }

    public int SetMode(int mode)
    {
        if (mode is not (VoiceCode.ModeRealTime or VoiceCode.ModeMessages or VoiceCode.ModeTranslation)) return VoiceCode.InvalidArgument;
        _mode = mode;
        return VoiceCode.Ok;
    }

    /// <summary>Says hello to the server; <see cref="ApplyMessageKeyComplete"/> tells how it went.</summary>
    public int ApplyMessageKey(int msTimeout)
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        uint id = Request(new Pending(Kind.Hello, msTimeout));
        Send(_writer.Begin(VoiceCmd.Hello).U32(id).Text(_appId).Text(_openId).ToFrame());
        return VoiceCode.Ok;
    }

    // ------------------------------------------------------------------ rooms

    public int JoinTeamRoom(string roomName, int msTimeout) => Join(roomName, VoiceCmd.RoomTeam, VoiceCode.RoleSpeaker, msTimeout);

    public int JoinNationalRoom(string roomName, int role, int msTimeout)
    {
        if (role is not (VoiceCode.RoleSpeaker or VoiceCode.RoleListener)) return VoiceCode.InvalidArgument;
        return Join(roomName, VoiceCmd.RoomNational, role, msTimeout);
    }

    /// <summary>
    /// Files the room before the server has answered, so a second join of the same name gets Busy
    /// while the first is open. A refusal, a time-out or a lost connection takes the entry out
    /// again.
    /// </summary>
    int Join(string roomName, byte kind, int role, int msTimeout)
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        if (!ValidRoom(roomName)) return VoiceCode.InvalidArgument;
        if (_rooms.ContainsKey(roomName)) return VoiceCode.Busy;
        _rooms[roomName] = new Room(kind, role);
        uint id = Request(new Pending(Kind.Join, msTimeout) { Room = roomName, Role = role });
        Send(_writer.Begin(VoiceCmd.JoinReq).U32(id).Text(roomName).U8(kind).I32(role).ToFrame());
        return VoiceCode.Ok;
    }

    /// <summary>
    /// Only a joined national room can change roles. Room.Role keeps its old value until Handle
    /// receives the server's consent, so voice goes on under the old role meanwhile.
    /// </summary>
    public int ChangeRole(int role, string roomName)
    {
        if (role is not (VoiceCode.RoleSpeaker or VoiceCode.RoleListener)) return VoiceCode.InvalidArgument;
        if (roomName is null || !_rooms.TryGetValue(roomName, out var room) || !room.Joined) return VoiceCode.NotInRoom;
        if (room.Kind != VoiceCmd.RoomNational) return VoiceCode.InvalidArgument;
        // The caller gives no time-out here, so the request gets a fixed 15 seconds.
        uint id = Request(new Pending(Kind.Role, 15000) { Room = roomName, Role = role });
        Send(_writer.Begin(VoiceCmd.RoleReq).U32(id).Text(roomName).I32(role).ToFrame());
        return VoiceCode.Ok;
    }

    /// <summary>Leaves at once locally (no more sound from or to the room); <see cref="QuitRoomComplete"/> follows the server's answer.</summary>
    public int QuitRoom(string roomName, int msTimeout)
    {
        if (roomName is null || !_rooms.Remove(roomName, out var room)) return VoiceCode.NotInRoom;
        // The room has already left _rooms, where UpdateSpeaking would look for it, so the end of
        // speaking is sent by hand, ahead of the quit request.
        if (room.SentSpeaking) Send(_writer.Begin(VoiceCmd.Speaking).Text(roomName).U8(0).ToFrame());
        uint id = Request(new Pending(Kind.Quit, msTimeout) { Room = roomName });
        Send(_writer.Begin(VoiceCmd.QuitReq).U32(id).Text(roomName).ToFrame());
        // One playout schedule serves all rooms. It ends with the last of them, and the next
        // successful join starts a new one.
        if (_rooms.Count == 0)
        {
            _playoutStart = -1;
            Output?.StopRoom();
        }
        UpdateCapture();
        return VoiceCode.Ok;
    }

    public int OpenMic()
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        // May be set before any room is joined: UpdateCapture starts the microphone once there is
        // a joined room, and runs again when a join succeeds.
        _micOpen = true;
        UpdateCapture();
        return VoiceCode.Ok;
    }

    public int CloseMic()
    {
        _micOpen = false;
        // A recording can keep the microphone running after this, and UpdateCapture then has
        // nothing to stop; this call is what tells the rooms that speaking has ended.
        UpdateSpeaking();
        UpdateCapture();
        return VoiceCode.Ok;
    }

    public int OpenSpeaker()
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        _speakerOpen = true;
        return VoiceCode.Ok;
    }

    public int CloseSpeaker()
    {
        _speakerOpen = false;
        // Drops the sound still waiting, so that opening the speakers again does not begin with
        // old speech.
        foreach (var room in _rooms.Values)
            foreach (var buffer in room.Speakers.Values) buffer.Clear();
        Output?.StopRoom();
        return VoiceCode.Ok;
    }

    /// <summary>Silences (or un-silences) one member for this listener only.</summary>
    public int ForbidMemberVoice(int member, bool forbid, string roomName)
    {
        if (roomName is null || !_rooms.TryGetValue(roomName, out var room)) return VoiceCode.NotInRoom;
        if (forbid)
        {
            room.Forbidden.Add(member);
            // Removing the buffer discards what the member had queued. After the ban is lifted,
            // the next packet creates a fresh one in Handle.
            if (room.Speakers.Remove(member, out var buffer)) buffer.Clear();
        }
        else room.Forbidden.Remove(member);
        // The server is told as well, but the local set decides: Handle drops any packet that
        // still comes from a forbidden member.
        Send(_writer.Begin(VoiceCmd.Forbid).Text(roomName).I32(member).U8(forbid ? (byte)1 : (byte)0).ToFrame());
        return VoiceCode.Ok;
    }

    // ------------------------------------------------------------------ levels and effects

    /// <summary>Microphone level 0..100 while it captures (0 otherwise); with <paramref name="fadeOut"/> the peak-holding level.</summary>
    public int GetMicLevel(bool fadeOut) => _mic is { IsCapturing: true } ? fadeOut ? _micMeter.FadingLevel : _micMeter.Level : 0;

    /// <summary>Microphone gain in percent, 0..150 (100 leaves the sound as captured).</summary>
    public int SetMicVolume(int volume)
    {
        _micVolume = Math.Clamp(volume, 0, 150);
        return VoiceCode.Ok;
    }

    /// <summary>Voice loudness in percent, 0..100.</summary>
    public int SetSpeakerVolume(int volume)
    {
        _speakerVolume = Math.Clamp(volume, 0, 100);
        // Loudness is left to the output, so the speaker meter and SpeakerTap see the mix before
        // this setting. A volume of 45 becomes 0.45.
        if (Output is { } output) output.Volume = _speakerVolume / 100f;
        return VoiceCode.Ok;
    }

    /// <summary>Level 0..100 of the room sound last mixed for the speakers.</summary>
    public int GetSpeakerLevel() => _speakerOpen ? _speakerMeter.Level : 0;

    public int SetVoiceEffect(int mode)
    {
        if (mode is not (VoiceCode.EffectNone or VoiceCode.EffectRobot or VoiceCode.EffectWhisper)) return VoiceCode.InvalidArgument;
        // Takes hold with the next captured frame, and changes recordings as well as room speech.
        _effect = mode;
        return VoiceCode.Ok;
    }

    /// <summary>1 while the microphone captures speech, else 0.</summary>
    public int IsSpeaking() => _mic is { IsCapturing: true } && _detector.IsSpeaking ? 1 : 0;

    /// <summary>0 when a microphone is there, <see cref="VoiceCode.NoMicrophone"/> when capture would only give silence.</summary>
    public int TestMic() => EnsureMic() is SilentMicrophone ? VoiceCode.NoMicrophone : VoiceCode.Ok;

    public int Pause()
    {
        // The flag also outweighs a running recording: the microphone stops, the file stays open,
        // and Resume continues it without the time in between.
        _paused = true;
        UpdateSpeaking();
        UpdateCapture();
        Output?.SetPaused(true);
        return VoiceCode.Ok;
    }

    public int Resume()
    {
        _paused = false;
        // Moves the start so that the slots already used end exactly now, and the pause is not
        // played as a backlog. With 100 ticks done and the clock at 7000 the start becomes 5000,
        // and PlayOut finds (7000 - 5000) / 20 - 100 = 0 frames due.
        if (_playoutStart >= 0) _playoutStart = _clock() - _playoutTicks * VoiceCodec.FrameMilliseconds;
        UpdateCapture();
        Output?.SetPaused(false);
        return VoiceCode.Ok;
    }

    // ------------------------------------------------------------------ voice messages

    public int StartRecording(string filePath)
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        if (_recording is not null) return VoiceCode.Busy;
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            // A bare file name has no directory part, and nothing is created for it.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Overwrites an existing file and lets others read it meanwhile. _recording is set
            // only when all of this succeeds, so after a failure the engine is not recording.
            _recording = new OggOpusWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), _recordCodec.Lookahead);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            NativeLog.Write($"VoiceEngine: cannot record into '{filePath}': {e.Message}");
            return VoiceCode.FileError;
        }
        _recordingPath = filePath;
        // Clears what the encoder remembers of the previous recording before the first new frame.
        _recordCodec.ResetEncoder();
        // A recording needs neither a room nor OpenMic. If the microphone already runs for a room,
        // it simply continues.
        UpdateCapture();
        return VoiceCode.Ok;
    }

    public int StopRecording()
    {
        if (_recording is null) return VoiceCode.Ok;
        // What the microphone holds now belongs to the recording (which may end by its length meanwhile).
        PumpCapture();
        // Returns Ok when the pump has just ended the recording at its maximum length. Samples
        // short of a full 20 ms frame are not written.
        return FinishRecording();
    }

    int FinishRecording()
    {
        if (_recording is not { } recording) return VoiceCode.Ok;
        // Cleared before the file is closed, so that UpdateCapture below no longer counts the
        // recording as a reason to keep the microphone on.
        _recording = null;
        try
        {
            recording.Dispose();
        }
        catch (IOException e)
        {
            NativeLog.Write($"VoiceEngine: the recording '{_recordingPath}' was not finished: {e.Message}");
            return VoiceCode.FileError;
        }
        finally
        {
            // Runs in a finally block so that a failed close also releases the microphone.
            UpdateCapture();
        }
        return VoiceCode.Ok;
    }

    public int UploadRecordedFile(string filePath, int msTimeout)
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(filePath);
            // The result is thrown away: the call is there to reject data that does not parse as a
            // voice file before anything is sent.
            OggOpusFile.Read(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            NativeLog.Write($"VoiceEngine: cannot upload '{filePath}': {e.Message}");
            // A local failure is reported twice, by the returned code now and by the notification
            // in the next poll, so a host may rely on either.
            Later(() => UploadFileComplete?.Invoke(VoiceCode.FileFailed, filePath, string.Empty));
            return VoiceCode.FileError;
        }
        // Checked before a request is made, so an oversized file costs no traffic and leaves no
        // entry in _pending.
        if (data.Length > VoiceCmd.MaxMessageBytes)
        {
            Later(() => UploadFileComplete?.Invoke(VoiceCode.Refused, filePath, string.Empty));
            return VoiceCode.InvalidArgument;
        }
        uint id = Request(new Pending(Kind.Upload, msTimeout) { Path = filePath });
        Send(_writer.Begin(VoiceCmd.UploadReq).U32(id).Bytes(data).ToFrame());
        return VoiceCode.Ok;
    }

    public int DownloadRecordedFile(string shareId, string filePath, int msTimeout)
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        // The limit counts UTF-8 bytes, not characters: 33 letters of two bytes each make 66 and
        // are turned down.
        if (string.IsNullOrEmpty(shareId) || Encoding.UTF8.GetByteCount(shareId) > 64)
        {
            Later(() => DownloadFileComplete?.Invoke(VoiceCode.NotFound, filePath, shareId ?? string.Empty));
            return VoiceCode.InvalidArgument;
        }
        // The path stays on this side; only the share id is sent. Handle writes the file when the
        // answer arrives, so a bad path shows only then.
        uint id = Request(new Pending(Kind.Download, msTimeout) { Path = filePath, ShareId = shareId });
        Send(_writer.Begin(VoiceCmd.DownloadReq).U32(id).Text(shareId).ToFrame());
        return VoiceCode.Ok;
    }

    /// <summary>Plays a voice file; a file already playing stops first (and reports <see cref="VoiceCode.PlayFileStopped"/>).</summary>
    public int PlayRecordedFile(string filePath)
    {
        if (!_initialised) return VoiceCode.NotInitialised;
        short[] samples;
        try
        {
            // The whole file is decoded before the current one is stopped, so an unreadable file
            // leaves the current playback alone.
            samples = OggOpusFile.Read(File.ReadAllBytes(filePath)).Decode();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            NativeLog.Write($"VoiceEngine: cannot play '{filePath}': {e.Message}");
            Later(() => PlayRecordedFileComplete?.Invoke(VoiceCode.FileFailed, filePath));
            return VoiceCode.FileError;
        }
        StopPlayFile();
        _playingPath = filePath;
        // The end is reckoned from the length, not asked of the output, so playback finishes on
        // time without speakers too: 48,000 samples last 3000 ms. 1000L makes the product 64-bit;
        // in 32 bits it would overflow after about 134 seconds of sound.
        _playEnd = _clock() + samples.Length * 1000L / VoiceCodec.SampleRate;
        LastPlayed = samples;
        Output?.PlayFile(samples, Path.GetFileName(filePath));
        return VoiceCode.Ok;
    }

    /// <summary>The sound of the file played last, as decoded.</summary>
    public short[] LastPlayed { get; private set; } = Array.Empty<short>();

    public int StopPlayFile()
    {
        if (_playingPath is not { } path) return VoiceCode.Ok;
        // With the path cleared, Poll cannot report the same playback as done, so it ends as
        // either stopped or done, never both.
        _playingPath = null;
        Output?.StopFile();
        Later(() => PlayRecordedFileComplete?.Invoke(VoiceCode.PlayFileStopped, path));
        return VoiceCode.Ok;
    }

    /// <summary>No recogniser is installed: every request ends, in the next poll, with <see cref="VoiceCode.SpeechToTextNotAvailable"/>.</summary>
    public int SpeechToText(string shareId, int msTimeout, int language)
    {
        string id = shareId ?? string.Empty;
        Later(() => SpeechToTextComplete?.Invoke(VoiceCode.SpeechToTextNotAvailable, id, SpeechToTextUnavailableText));
        return VoiceCode.Ok;
    }

    /// <summary>Size in bytes and length in seconds of a voice file; false when it cannot be read.</summary>
    public bool GetFileParam(string filePath, out long bytes, out float seconds)
    {
        bytes = 0;
        seconds = 0f;
        try
        {
            var data = File.ReadAllBytes(filePath);
            // Set before parsing, so a file that can be read but not parsed gives false together
            // with its true size.
            bytes = data.Length;
            seconds = OggOpusFile.Read(data).Seconds;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            return false;
        }
    }

    // ------------------------------------------------------------------ background music

    public int SetBGMPath(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return VoiceCode.FileError;
        // Comes after the path check: a missing file leaves the current music and path as they
        // were.
        StopBGMPlay();
        _bgmPath = path;
        _bgmClip = null;
        return VoiceCode.Ok;
    }

    public int StartBGMPlay()
    {
        if (_bgmPath.Length == 0) return VoiceCode.FileError;
        // Decoded at the first start and kept for later ones until SetBGMPath drops it. A failed
        // decode leaves it null, so the next start tries again.
        if (_bgmClip is null)
        {
            try
            {
                _bgmClip = AudioClip.Decode(File.ReadAllBytes(_bgmPath), Path.GetFileName(_bgmPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                NativeLog.Write($"VoiceEngine: cannot play music '{_bgmPath}': {e.Message}");
                return VoiceCode.FileError;
            }
        }
        Output?.PlayBgm(_bgmClip);
        // The state follows these calls rather than the output, so it reads the same on a machine
        // without one.
        _bgmState = VoiceCode.BgmPlaying;
        return VoiceCode.Ok;
    }

    public int StopBGMPlay()
    {
        Output?.StopBgm();
        _bgmState = VoiceCode.BgmStopped;
        return VoiceCode.Ok;
    }

    public int PauseBGMPlay()
    {
        // Pausing counts only while playing and resuming only while paused; otherwise the call
        // does nothing and still answers Ok, so resuming cannot start stopped music.
        if (_bgmState != VoiceCode.BgmPlaying) return VoiceCode.Ok;
        Output?.PauseBgm();
        _bgmState = VoiceCode.BgmPaused;
        return VoiceCode.Ok;
    }

    public int ResumeBGMPlay()
    {
        if (_bgmState != VoiceCode.BgmPaused) return VoiceCode.Ok;
        Output?.ResumeBgm();
        _bgmState = VoiceCode.BgmPlaying;
        return VoiceCode.Ok;
    }

    /// <summary>Music loudness in percent, 0..100.</summary>
    public int SetBGMVol(int volume)
    {
        _bgmVolume = Math.Clamp(volume, 0, 100);
        if (Output is { } output) output.BgmVolume = _bgmVolume / 100f;
        return VoiceCode.Ok;
    }

    /// <summary><see cref="VoiceCode.BgmStopped"/>, <see cref="VoiceCode.BgmPlaying"/> or <see cref="VoiceCode.BgmPaused"/>.</summary>
    public int GetBGMPlayState() => _bgmState;

    /// <summary>Whether the music is heard on this machine's speakers.</summary>
    public int EnableNativeBGMPlay(bool enable)
    {
        _bgmNative = enable;
        // Mutes the music without touching _bgmState: it still counts as playing.
        if (Output is { } output) output.BgmMuted = !enable;
        return VoiceCode.Ok;
    }

    public bool IsNativeBGMPlay => _bgmNative;

    // ------------------------------------------------------------------ the poll

    /// <summary>Captures, sends, plays out and raises every notification that is due. Main thread.</summary>
    public int Poll()
    {
        while (_local.Count > 0) _local.Dequeue()();
        if (_connection is { } connection)
        {
            while (connection.TryReceive(out uint cmd, out var payload)) Handle(cmd, payload);
            // Looked at only after the queue is drained, so answers that arrived before the
            // connection ended still complete their requests.
            if (connection.IsClosed)
            {
                NativeLog.Write($"VoiceEngine: the connection to {ServerHost}:{ServerPort} ended ({connection.CloseReason}).");
                connection.Dispose();
                // Cleared before FailAll raises notifications, so a handler that sends a new
                // request opens a new connection instead of using the dead one.
                _connection = null;
                FailAll(VoiceCode.NetworkError);
            }
        }
        // Read after the answers are handled, so an answer waiting in this poll beats its own
        // deadline.
        long now = _clock();
        List<uint>? expired = null;
        foreach (var (id, p) in _pending)
            if (now >= p.Deadline) (expired ??= new()).Add(id);
        // Expiry takes two passes because Complete runs handlers, which may file new requests and
        // so change _pending during the walk. Remove is tested again since a handler may also have
        // emptied it.
        if (expired is not null)
            foreach (uint id in expired)
                if (_pending.Remove(id, out var p)) Complete(p, VoiceCode.TimeOut);

        PumpCapture();
        PlayOut(now);
        Output?.Update();
        // The path is cleared before the event, so a handler can start the next file at once.
        if (_playingPath is { } path && now >= _playEnd)
        {
            _playingPath = null;
            PlayRecordedFileComplete?.Invoke(VoiceCode.PlayFileDone, path);
        }
        while (_local.Count > 0) _local.Dequeue()();
        return VoiceCode.Ok;
    }

    void Handle(uint cmd, byte[] payload)
    {
        // Fields must be read in the order they were sent. Each case tests Failed after its reads,
        // so a payload that is too short is dropped and its request stays open until it times out.
        // Unknown commands are ignored.
        var r = new VoicePayloadReader(payload);
        switch (cmd)
        {
            case VoiceCmd.HelloRsp:
            {
                uint id = r.U32();
                int result = r.I32();
                int member = r.I32();
                if (r.Failed || !Take(id, Kind.Hello, out _)) return;
                // A refused hello leaves the earlier member id in place.
                if (result == VoiceCmd.ResultOk) MemberId = member;
                ApplyMessageKeyComplete?.Invoke(result == VoiceCmd.ResultOk ? VoiceCode.MessageKeyApplied : VoiceCode.Refused);
                break;
            }
            case VoiceCmd.JoinRsp:
            {
                uint id = r.U32();
                int result = r.I32();
                string room = r.Text();
                int member = r.I32();
                if (r.Failed) return;
                // No open join has this id. If the host has asked for the same room again
                // meanwhile, its entry exists and the room is kept.
                if (!Take(id, Kind.Join, out var p))
                {
                    // Answered after its time-out: the script was told it failed, so leave again.
                    if (result == VoiceCmd.ResultOk && !_rooms.ContainsKey(room)) Send(_writer.Begin(VoiceCmd.QuitReq).U32(0).Text(room).ToFrame());
                    // The quit above carries id 0, which Request never gives out, so its answer
                    // matches nothing in Take and raises no notification.
                    return;
                }
                if (result == VoiceCmd.ResultOk && _rooms.TryGetValue(room, out var joined))
                {
                    joined.Joined = true;
                    MemberId = member;
                    // Rooms joined later share the schedule that the first one started.
                    if (_playoutStart < 0) StartPlayout();
                    // The microphone may have been opened before the join; this is where it begins
                    // to capture.
                    UpdateCapture();
                }
                else _rooms.Remove(room);
                JoinRoomComplete?.Invoke(result == VoiceCmd.ResultOk ? VoiceCode.JoinRoomSucc : ServerFailure(result), p.Room, member);
                break;
            }
            case VoiceCmd.RoleRsp:
            {
                uint id = r.U32();
                int result = r.I32();
                string room = r.Text();
                int member = r.I32();
                int role = r.I32();
                if (r.Failed || !Take(id, Kind.Role, out var p)) return;
                if (result == VoiceCmd.ResultOk && _rooms.TryGetValue(room, out var changed))
                {
                    // Takes the role named in the answer, which counts over the one asked for.
                    changed.Role = role;
                    // A user made a listener in mid-sentence stops being sent at once; one made a
                    // speaker while talking starts at once.
                    UpdateSpeaking();
                }
                ChangeRoleComplete?.Invoke(result == VoiceCmd.ResultOk ? VoiceCode.ChangeRoleSucc : ServerFailure(result), p.Room, member, role);
                break;
            }
            case VoiceCmd.QuitRsp:
            {
                uint id = r.U32();
                int result = r.I32();
                string room = r.Text();
                int member = r.I32();
                if (r.Failed || !Take(id, Kind.Quit, out _)) return;
                // QuitRoom has already removed the room, so all that is left is to report.
                QuitRoomComplete?.Invoke(result == VoiceCmd.ResultOk ? VoiceCode.QuitRoomSucc : ServerFailure(result), room, member);
                break;
            }
            case VoiceCmd.MemberVoice:
            {
                string room = r.Text();
                int count = r.I32();
                // The count is bounded before it sizes an array: at most 4096 pairs, or 8192
                // numbers. Reports about rooms this engine is not in are dropped.
                if (r.Failed || count < 0 || count > 4096 || !_rooms.ContainsKey(room)) return;
                var pairs = new int[count * 2];
                for (int i = 0; i < pairs.Length; i++) pairs[i] = r.I32();
                // Nothing is raised unless all pairs were there, so handlers never see a half-read
                // list.
                if (r.Failed) return;
                MemberVoice?.Invoke(pairs, count);
                // With pairs 7, 1, 9, 0 and a count of 2, this reports member 7 with status 1,
                // then member 9 with status 0.
                for (int i = 0; i < count; i++) RoomMemberVoice?.Invoke(room, pairs[2 * i], pairs[2 * i + 1]);
                break;
            }
            case VoiceCmd.VoiceDown:
            {
                string room = r.Text();
                int member = r.I32();
                uint sequence = r.U32();
                var packet = r.Rest();
                if (r.Failed || !_rooms.TryGetValue(room, out var target) || !target.Joined) return;
                PacketsReceived++;
                if (target.Forbidden.Contains(member))
                {
                    PacketsForbidden++;
                    return;
                }
                // PlayOut empties no buffers in these states, so packets stored now would pile up
                // and be heard late.
                if (!_speakerOpen || _paused) return;
                // A member gets a buffer with the first packet heard from them.
                if (!target.Speakers.TryGetValue(member, out var buffer)) target.Speakers[member] = buffer = new VoiceJitterBuffer();
                buffer.Push(sequence, packet);
                break;
            }
            case VoiceCmd.UploadRsp:
            {
                uint id = r.U32();
                int result = r.I32();
                string shareId = r.Text();
                if (r.Failed || !Take(id, Kind.Upload, out var p)) return;
                UploadFileComplete?.Invoke(result == VoiceCmd.ResultOk ? VoiceCode.UploadRecordDone : ServerFailure(result), p.Path, shareId);
                break;
            }
            case VoiceCmd.DownloadRsp:
            {
                uint id = r.U32();
                int result = r.I32();
                var data = r.Rest();
                if (r.Failed || !Take(id, Kind.Download, out var p)) return;
                int code = result == VoiceCmd.ResultOk ? VoiceCode.DownloadRecordDone : ServerFailure(result);
                if (code == VoiceCode.DownloadRecordDone)
                {
                    try
                    {
                        var dir = Path.GetDirectoryName(p.Path);
                        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                        File.WriteAllBytes(p.Path, data.ToArray());
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        NativeLog.Write($"VoiceEngine: cannot write the download '{p.Path}': {e.Message}");
                        // The server did its part but the file is not on disk, so the host hears
                        // of a failure instead of a finished download.
                        code = VoiceCode.FileFailed;
                    }
                }
                DownloadFileComplete?.Invoke(code, p.Path, p.ShareId);
                break;
            }
        }
    }

    /// <summary>
    /// For results other than ResultOk: "not found" keeps its own code, everything else becomes
    /// Refused.
    /// </summary>
    static int ServerFailure(int result) => result == VoiceCmd.ResultNotFound ? VoiceCode.NotFound : VoiceCode.Refused;

    /// <summary>
    /// Claims an open request for its answer. The kind must match too, so an answer of one type
    /// cannot close a request of another. On false the out value may be null, and callers must not
    /// use it.
    /// </summary>
    bool Take(uint id, Kind kind, out Pending pending)
    {
        if (_pending.TryGetValue(id, out pending!) && pending.Kind == kind)
        {
            _pending.Remove(id);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Ends a request that got no answer, with TimeOut or NetworkError. The caller has already
    /// taken it out of _pending. Details come from the request itself and from the last known
    /// member id.
    /// </summary>
    void Complete(Pending p, int code)
    {
        switch (p.Kind)
        {
            case Kind.Hello: ApplyMessageKeyComplete?.Invoke(code); break;
            case Kind.Join:
                // Undoes the entry Join made in advance, so the name can be joined again.
                _rooms.Remove(p.Room);
                JoinRoomComplete?.Invoke(code, p.Room, MemberId);
                break;
            // Reports the role that was asked for; the room still has its old one.
            case Kind.Role: ChangeRoleComplete?.Invoke(code, p.Room, MemberId, p.Role); break;
            case Kind.Quit: QuitRoomComplete?.Invoke(code, p.Room, MemberId); break;
            case Kind.Upload: UploadFileComplete?.Invoke(code, p.Path, string.Empty); break;
            case Kind.Download: DownloadFileComplete?.Invoke(code, p.Path, p.ShareId); break;
        }
    }

    void FailAll(int code)
    {
        // Copied and cleared before any handler runs, so requests the handlers file during this
        // loop are not failed along with the old ones.
        var open = _pending.Values.ToList();
        _pending.Clear();
        // Rooms are gone with the connection.
        foreach (var name in _rooms.Where(r => r.Value.Joined).Select(r => r.Key).ToList()) _rooms.Remove(name);
        // Rooms still being joined are removed here, by Complete on their join request.
        foreach (var p in open) Complete(p, code);
        UpdateCapture();
    }

    // ------------------------------------------------------------------ capture and playout

    void PumpCapture()
    {
        if (_mic is not { IsCapturing: true } mic) return;
        while (true)
        {
            // Never ahead of real time (plus a little slack): a device that hands out samples without pause, such
            // as ALSA's null device, would otherwise fill a minute-long recording in one frame, or never stop.
            long allowed = (_clock() - _captureStart) * VoiceCodec.SampleRate / 1000 + CaptureSlackSamples - _capturedTotal;
            // Takes the smaller of the time allowance and the free space. 100 ms after the start
            // 1600 + 1600 = 3200 samples may have been read in all; with 2000 taken, 1200 more are
            // allowed.
            int room = (int)Math.Clamp(allowed, 0, _capture.Length - _captured);
            int n = room > 0 ? mic.Read(_capture.AsSpan(_captured, room)) : 0;
            _captured += n;
            _capturedTotal += n;
            int offset = 0;
            while (_captured - offset >= VoiceCodec.FrameSamples)
            {
                // The frame is changed in place, which is fine because these samples are not read
                // again afterwards.
                ProcessFrame(_capture.AsSpan(offset, VoiceCodec.FrameSamples));
                offset += VoiceCodec.FrameSamples;
                // A recording that reached its length may have stopped the microphone: what is left is dropped.
                if (_mic is not { IsCapturing: true })
                {
                    _captured = 0;
                    return;
                }
            }
            // Moves the unfinished frame to the front. Of 700 samples two frames of 320 are used
            // and 60 move, so less than a frame is left and there is room for the next read.
            if (offset > 0)
            {
                _capture.AsSpan(offset, _captured - offset).CopyTo(_capture);
                _captured -= offset;
            }
            // A read of nothing ends the loop, whether the device is empty or the allowance is
            // used up.
            if (n == 0 || _mic is not { IsCapturing: true }) return;
        }
    }

    /// <summary>
    /// The order matters: gain and effect come first, so the meter, the speech detector, the
    /// recording and the rooms all work on the same sound. UpdateSpeaking comes before sending, so
    /// the frame that starts speech already goes out, after the notice of it.
    /// </summary>
    void ProcessFrame(Span<short> frame)
    {
        ApplyGainAndEffect(frame);
        _micMeter.Process(frame);
        _detector.Process(_micMeter.Rms);
        if (_recording is { } recording)
        {
            // The recording gets every frame, silence included, whatever the detector says.
            recording.WritePacket(_recordCodec.Encode(frame));
            // This can stop the microphone and with it the speaking state, in which case the loop
            // below finds no room to send to.
            if (recording.Seconds >= MaxRecordSeconds) FinishRecording();
        }
        UpdateSpeaking();
        ReadOnlySpan<byte> packet = default;
        foreach (var (name, room) in _rooms)
        {
            if (!room.SentSpeaking) continue;
            // Encoded once at most, and only if some room is listening. All rooms share the
            // packet, since encoding the frame again would move the encoder's state on.
            if (packet.IsEmpty) packet = _roomCodec.Encode(frame);
            // Each room numbers its own packets, giving listeners' jitter buffers an order to work
            // with.
            Send(_writer.Begin(VoiceCmd.VoiceUp).Text(name).U32(room.Sequence++).Bytes(packet).ToFrame());
            PacketsSent++;
        }
    }

    /// <summary>
    /// Volume and effect multiply: 150 percent with whisper gives 1.5 * 0.5 = 0.75, so a sample of
    /// 20,000 becomes 15,000.
    /// </summary>
    void ApplyGainAndEffect(Span<short> frame)
    {
        float gain = _micVolume / 100f * (_effect == VoiceCode.EffectWhisper ? 0.5f : 1f);
        bool robot = _effect == VoiceCode.EffectRobot;
        if (gain == 1f && !robot) return;
        for (int i = 0; i < frame.Length; i++)
        {
            float v = frame[i] * gain;
            if (robot)
            {
                v *= MathF.Sin((float)_effectPhase);
                // A 50 Hz wave: one turn takes 16,000 / 50 = 320 samples, the length of a frame.
                _effectPhase += 2 * Math.PI * 50 / VoiceCodec.SampleRate;
            }
            // A sample of 30,000 at 150 percent would be 45,000; it is held at 32,767 instead of
            // wrapping to a negative value.
            frame[i] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        // Takes off whole turns, which leaves the sine unchanged and keeps the phase small enough
        // for the cast to float to stay precise.
        if (_effectPhase > 2 * Math.PI) _effectPhase -= 2 * Math.PI * Math.Floor(_effectPhase / (2 * Math.PI));
    }

    /// <summary>Tells each room when the local user starts or stops being heard there.</summary>
    void UpdateSpeaking()
    {
        foreach (var (name, room) in _rooms)
        {
            // All of these must hold for the user to be heard in a room. Any method that changes
            // one of them has to lead back here.
            bool speaking = room.Joined && _micOpen && !_paused && room.Role == VoiceCode.RoleSpeaker && _detector.IsSpeaking && _mic is { IsCapturing: true };
            // Only a change is sent, so calling this on each frame costs no traffic.
            if (speaking == room.SentSpeaking) continue;
            room.SentSpeaking = speaking;
            Send(_writer.Begin(VoiceCmd.Speaking).Text(name).U8(speaking ? (byte)1 : (byte)0).ToFrame());
            // The next stretch of speech starts with a fresh encoder; the room's packet numbers
            // run on.
            if (!speaking) _roomCodec.ResetEncoder();
        }
    }

    void StartPlayout()
    {
        _playoutStart = _clock();
        _playoutTicks = 0;
    }

    void PlayOut(long now)
    {
        if (_playoutStart < 0 || _paused) return;
        // Frames due by the clock less the slots used: 90 ms after the start 4 frames are due, and
        // with 3 ticks done one is left to mix.
        long due = (now - _playoutStart) / VoiceCodec.FrameMilliseconds - _playoutTicks;
        // After a stall with 25 frames due, 15 slots count as used without being mixed and 10 are
        // played, so playout is back on the clock at once.
        if (due > MaxFramesPerPoll)
        {
            _playoutTicks += due - MaxFramesPerPoll;
            due = MaxFramesPerPoll;
        }
        for (; due > 0; due--)
        {
            _playoutTicks++;
            // The slot still counts while the speakers are closed, so opening them brings no
            // backlog.
            if (!_speakerOpen) continue;
            Array.Clear(_sum);
            foreach (var room in _rooms.Values)
                foreach (var buffer in room.Speakers.Values)
                {
                    // False means this member has nothing to add to this frame.
                    if (!buffer.Pop(_member)) continue;
                    for (int i = 0; i < _sum.Length; i++) _sum[i] += _member[i];
                }
            // Two members at 20,000 add up to 40,000, which is held at 32,767.
            for (int i = 0; i < _mix.Length; i++) _mix[i] = (short)Math.Clamp(_sum[i], short.MinValue, short.MaxValue);
            _speakerMeter.Process(_mix);
            SpeakerTap?.Invoke(_mix);
            // Goes out for each slot even when nobody speaks, so the output gets an unbroken
            // stream with silence in it.
            Output?.WriteRoom(_mix);
        }
    }

    /// <summary>
    /// The factory runs on first need only; the same microphone is then started and stopped until
    /// Dispose lets it go.
    /// </summary>
    IMicrophone EnsureMic() => _mic ??= MicrophoneFactory(VoiceCodec.SampleRate);

    /// <summary>The microphone captures while it is needed: a recording, or an open microphone in a joined room.</summary>
    void UpdateCapture()
    {
        bool needed = !_paused && (_recording is not null || (_micOpen && _rooms.Values.Any(r => r.Joined)));
        if (needed)
        {
            var mic = EnsureMic();
            // A microphone already running keeps its counters. Resetting them when a recording
            // joins an open room would drop waiting samples and restart the time allowance.
            if (!mic.IsCapturing)
            {
                mic.Start();
                // The time allowance counts from this start, so time spent stopped never becomes
                // permission to read more.
                _captureStart = _clock();
                _capturedTotal = 0;
                _captured = 0;
                _detector.Reset();
                _micMeter.Reset();
            }
        }
        else if (_mic is { IsCapturing: true } mic)
        {
            mic.Stop();
            _captured = 0;
            _detector.Reset();
            _micMeter.Reset();
            // Must follow Stop: with IsCapturing now false, each room still marked as speaking is
            // told that it ended.
            UpdateSpeaking();
        }
    }

    // ------------------------------------------------------------------ plumbing

    uint Request(Pending pending)
    {
        uint id = ++_nextRequest;
        // Skips 0 when the counter wraps, since that id marks messages whose answer nobody waits
        // for.
        if (id == 0) id = ++_nextRequest;
        // A time-out of zero or less makes the request due at once: the next poll ends it unless
        // the answer is already there.
        pending.Deadline = _clock() + Math.Max(0, pending.TimeoutMs);
        _pending[id] = pending;
        return id;
    }

    void Send(byte[] frame)
    {
        // The connection is opened by the first message, and again by the first one after a loss.
        _connection ??= new VoiceConnection(ServerHost, ServerPort);
        _connection.Send(frame);
    }

    void Later(Action notification) => _local.Enqueue(notification);

    static bool ValidRoom(string roomName) =>
        !string.IsNullOrWhiteSpace(roomName) && Encoding.UTF8.GetByteCount(roomName) <= VoiceCmd.MaxRoomNameBytes;

    /// <summary>Stops recording and playback, closes the connection and the microphone; open requests are dropped without notifications.</summary>
    public void Dispose()
    {
        // Comes first, while the microphone and connection still exist, so the last samples reach
        // the file and it is closed properly.
        if (_recording is not null) StopRecording();
        _playingPath = null;
        _pending.Clear();
        _rooms.Clear();
        // Drops notifications queued by earlier calls as well, so a later Poll has none of them to
        // raise.
        _local.Clear();
        _connection?.Dispose();
        _connection = null;
        _mic?.Dispose();
        _mic = null;
    }

    /// <summary>
    /// What a request asked for; Take checks an answer against it, and Complete picks the
    /// notification by it.
    /// </summary>
    enum Kind { Hello, Join, Role, Quit, Upload, Download }

    /// <summary>
    /// What is needed to report on a request once it ends. Only the fields its kind uses are
    /// filled; the others stay empty.
    /// </summary>
    sealed class Pending(Kind kind, int timeoutMs)
    {
        public Kind Kind { get; } = kind;
        public int TimeoutMs { get; } = timeoutMs;
        /// <summary>
        /// Set by Request, in milliseconds of the engine's clock.
        /// </summary>
        public long Deadline;
        public string Room = string.Empty;
        public string Path = string.Empty;
        public string ShareId = string.Empty;
        public int Role;
    }

    sealed class Room(byte kind, int role)
    {
        public byte Kind { get; } = kind;
        /// <summary>
        /// The role asked for at first; afterwards changed only by the server's answer to a role
        /// change.
        /// </summary>
        public int Role = role;
        public bool Joined;
        /// <summary>
        /// The speaking state last sent to the server. It also decides whether ProcessFrame sends
        /// voice to this room.
        /// </summary>
        public bool SentSpeaking;
        public uint Sequence;
        public readonly Dictionary<int, VoiceJitterBuffer> Speakers = new();
        /// <summary>
        /// Kept with the room entry, so leaving and joining again starts with nobody forbidden.
        /// </summary>
        public readonly HashSet<int> Forbidden = new();
    }
}
