using System.Globalization;
using Vorsk.Core.Voice;
using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Voice chat for scripts: real-time rooms (a team room where everyone speaks, a national room with speakers and
/// listeners), recorded voice messages (record, upload, download by share id, play), background music and the
/// microphone and speaker switches, over the client's voice engine and the voice server (client settings
/// "VoiceServerHost", default 127.0.0.1, and "VoiceServerPort", default 7778; <c>vorsk serve game</c> runs one).
/// <para>Calls return the engine's result code at once (0 is success); what takes time ends with a callback set
/// by the scripts, called from <see cref="Update"/> on the main thread, with a success flag first. Voice files live
/// under the writable data directory's "record_file/": "recording{n}.dat" for recordings, "download{n}.dat" for
/// downloads (numbered from 1 in the order they were started; downloading a share id again gives it the newer
/// file). Codes, modes (0 rooms, 1 messages, 2 translation), roles (1 speaker, 2 listener) and effects are those of
/// <c>Vorsk.Core.Voice.VoiceCode</c>.</para>
/// <para>Speech to text always ends, in the next update, with failure and the text "speech to text is not
/// available": no recogniser is installed. An upload whose file path is not a recording path reports record id −1
/// (and is logged) instead of failing the frame; playing or timing a share id that was never downloaded is a script
/// error. Callbacks of a script state closed by a restart are not called (their functions are no longer valid);
/// the new scripts replace them.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class VoiceManager : Singleton<VoiceManager>
{
    /// <summary>Milliseconds an upload may take.</summary>
    public const int UploadFileTimeOutTime = 60000;

    /// <summary>Milliseconds a download may take.</summary>
    public const int DownloadFileTimeOutTime = 60000;

    /// <summary>Milliseconds the message key application may take.</summary>
    public const int ApplyMessageKeyTimeOutTime = 15000;

    /// <summary>Milliseconds speech to text may take.</summary>
    public const int SpeechToTextTimeOutTime = 6000;

    /// <summary>Milliseconds <see cref="Stop"/> gives leaving the joined room.</summary>
    public const int StopQuitRoomTimeOutTime = 15000;

    /// <summary>An upload ended: success, the recording number (−1 when the path was not a recording), the share id.</summary>
    public delegate void UploadFileCompleteDelegate(bool b, int fileId, string shareId);

    /// <summary>A speech-to-text request ended: success, the share id, the text.</summary>
    public delegate void SpeechToTextCompleteDelegate(bool b, string shareId, string result);

    /// <summary>A download ended: success, the share id.</summary>
    public delegate void DownloadFileCompleteDelegate(bool b, string shareId);

    /// <summary>Joining a room ended: success, the engine's code, the room, this client's member id.</summary>
    public delegate void JoinRoomCompleteDelegate(bool b, int code, string roomName, int memberID);

    /// <summary>A role change ended: success, code, room, member id, the role.</summary>
    public delegate void ChangeRoleCompleteDelegate(bool b, int code, string roomName, int memberID, int role);

    /// <summary>Leaving a room ended: success, code, room, member id.</summary>
    public delegate void QuitRoomCompleteDelegate(bool b, int code, string roomName, int memberID);

    /// <summary>Members' voice states: pairs of member id and status (1 speaking, 0 quiet), and the pair count.</summary>
    public delegate void MemberVoiceDelegate(int[] members, int count);

    /// <summary>One member's voice state in a room.</summary>
    public delegate void RoomMemberVoiceDelegate(string roomName, int member, int status);

    /// <summary>After each member voice report: whether any member speaks.</summary>
    public delegate void MemberSpeakingDelegate(bool b);

    /// <summary>Playback of a voice file ended: the engine's code (21 at the end of the file), the file path.</summary>
    public delegate void PlayRecordFilCompleteDelegate(int code, string filePath);

    /// <summary>The folder of voice files: the writable data directory's "record_file/".</summary>
    public string _recordPath;

    /// <summary>The room last joined; empty when none.</summary>
    public string mJoinRoomName;

    /// <summary>The language code for speech to text.</summary>
    public int mLanguage;

    /// <summary>Downloads started so far.</summary>
    public int mDownloadIndex;

    /// <summary>True once the voice server accepted the message key; never cleared.</summary>
    public bool mIsReady;

    /// <summary>Share id to the number of its download file.</summary>
    [LuaHide] public readonly Dictionary<string, int> mShareIdDic;

    /// <summary>The voice engine.</summary>
    [LuaHide] public readonly VoiceEngine m_voiceengine;

    [LuaHide] public UploadFileCompleteDelegate? mUploadFileCompleteCallback;
    [LuaHide] public SpeechToTextCompleteDelegate? mSpeechToTextCompleteCallback;
    [LuaHide] public DownloadFileCompleteDelegate? mDownloadFileCompleteCallback;
    [LuaHide] public JoinRoomCompleteDelegate? mJoinRoomCompleteCallback;
    [LuaHide] public ChangeRoleCompleteDelegate? mChangeRoleCompleteCallback;
    [LuaHide] public QuitRoomCompleteDelegate? mQuitRoomCompleteCallback;
    [LuaHide] public MemberVoiceDelegate? mMemberVoiceCallback;
    [LuaHide] public RoomMemberVoiceDelegate? mRoomMemberVoiceCallback;
    [LuaHide] public MemberSpeakingDelegate? mMemberSpeakingCallback;
    [LuaHide] public PlayRecordFilCompleteDelegate? mPlayRecordFilCompleteCallback;

    /// <summary>The last voice status of each room member.</summary>
    [LuaHide] public readonly Dictionary<int, int> mMemberStateDict;

    /// <summary>Some member's last status is not 0.</summary>
    public bool mMemberSpeaking;

    bool _subscribed;

    public VoiceManager() : this(new VoiceEngine()) { }

    /// <summary>A manager over a given engine (tools and tests choose its clock, microphone and server).</summary>
    [LuaHide]
    public VoiceManager(VoiceEngine engine)
    {
        _recordPath = AssetConfig.WritableDataPath + "record_file/";
        mJoinRoomName = string.Empty;
        mShareIdDic = new Dictionary<string, int>(StringComparer.Ordinal);
        mMemberStateDict = new Dictionary<int, int>();
        m_voiceengine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>The manager, for scripts.</summary>
    public static new VoiceManager GetInstance() => Instance;

    /// <summary>Creates the voice file folder and subscribes to the engine's notifications.</summary>
    public void Start()
    {
        try
        {
            Directory.CreateDirectory(_recordPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"VoiceManager: cannot create {_recordPath}: {e.Message}");
        }
        if (_subscribed) return;
        _subscribed = true;
        if (m_voiceengine.Output is null && SceneObject.Find(VorskClient.HostObjectName) is { } host)
        {
            var owner = new SceneObject("VoiceMgr");
            owner.Transform.SetParent(host.Transform, false);
            m_voiceengine.Output = new VoiceAudioOutput(owner);
        }
        m_voiceengine.ApplyMessageKeyComplete += OnApplyMessageKeyComplete;
        m_voiceengine.UploadFileComplete += OnUploadFileComplete;
        m_voiceengine.DownloadFileComplete += OnDownloadFileComplete;
        m_voiceengine.SpeechToTextComplete += OnSpeechToTextComplete;
        m_voiceengine.JoinRoomComplete += OnJoinRoomComplete;
        m_voiceengine.ChangeRoleComplete += OnChangeRoleComplete;
        m_voiceengine.QuitRoomComplete += OnQuitRoomComplete;
        m_voiceengine.MemberVoice += OnMemberVoice;
        m_voiceengine.RoomMemberVoice += OnRoomMemberVoice;
        m_voiceengine.PlayRecordedFileComplete += OnPlayRecordedFileComplete;
    }

    /// <summary>Stops playback and recording, and leaves the joined room.</summary>
    public void Stop()
    {
        m_voiceengine.StopPlayFile();
        m_voiceengine.StopRecording();
        if (mJoinRoomName.Length > 0) QuitRoom(mJoinRoomName, StopQuitRoomTimeOutTime);
    }

    /// <summary>Polls the engine: its notifications become the script callbacks here.</summary>
    public void Update() => m_voiceengine.Poll();

    /// <summary>Sets up the engine and applies for the message key; empty id or key come from the client settings "VoiceEngineAppId" and "VoiceEngineAppKey".</summary>
    public void InitEngine(string? appId, string? appKey, int mode)
    {
        string openId = Math.Round(DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(appId)) appId = GameConfig.GetClientConfig("VoiceEngineAppId", string.Empty);
        if (string.IsNullOrEmpty(appKey)) appKey = GameConfig.GetClientConfig("VoiceEngineAppKey", string.Empty);
        m_voiceengine.ServerHost = GameConfig.GetClientConfig("VoiceServerHost", m_voiceengine.ServerHost);
        m_voiceengine.ServerPort = GameConfig.GetClientConfigInt("VoiceServerPort", m_voiceengine.ServerPort);
        m_voiceengine.SetAppInfo(appId, appKey, openId);
        m_voiceengine.Init();
        m_voiceengine.SetMode(mode);
        m_voiceengine.ApplyMessageKey(ApplyMessageKeyTimeOutTime);
    }

    /// <summary>Applies for the message key again (time-out 15 s).</summary>
    public void ApplyMessageKey() => m_voiceengine.ApplyMessageKey(ApplyMessageKeyTimeOutTime);

    /// <summary>Whether the voice server accepted the message key.</summary>
    public bool IsEngineReady() => mIsReady;

    /// <summary>Sets the mode: 0 rooms, 1 voice messages, 2 speech translation.</summary>
    public int SetMode(int mode) => m_voiceengine.SetMode(mode);

    /// <summary>Joins a team room (everyone speaks); the join callback tells the outcome.</summary>
    public int JoinTeamRoom(string roomName, int msTimeout)
    {
        EnterRoom(roomName);
        return m_voiceengine.JoinTeamRoom(roomName, msTimeout);
    }

    /// <summary>Joins a national room as speaker (1) or listener (2).</summary>
    public int JoinNationalRoom(string roomName, int role, int msTimeout)
    {
        EnterRoom(roomName);
        return m_voiceengine.JoinNationalRoom(roomName, role, msTimeout);
    }

    void EnterRoom(string roomName)
    {
        mJoinRoomName = roomName ?? string.Empty;
        mMemberStateDict.Clear();
        mMemberSpeaking = false;
    }

    /// <summary>Changes this client's role in a national room.</summary>
    public int ChangeRole(int role, string roomName) => m_voiceengine.ChangeRole(role, roomName);

    /// <summary>Leaves a room; the quit callback follows.</summary>
    public int QuitRoom(string roomName, int msTimeout)
    {
        mJoinRoomName = string.Empty;
        mMemberStateDict.Clear();
        mMemberSpeaking = false;
        return m_voiceengine.QuitRoom(roomName, msTimeout);
    }

    /// <summary>Sends the microphone to the joined rooms while the user speaks.</summary>
    public int OpenMic() => m_voiceengine.OpenMic();

    /// <summary>Stops sending the microphone.</summary>
    public int CloseMic() => m_voiceengine.CloseMic();

    /// <summary>Plays the rooms' voices.</summary>
    public int OpenSpeaker() => m_voiceengine.OpenSpeaker();

    /// <summary>Stops playing the rooms' voices.</summary>
    public int CloseSpeaker() => m_voiceengine.CloseSpeaker();

    /// <summary>Silences (true) or un-silences one member for this client only.</summary>
    public int ForbidMemberVoice(int member, bool bEnable, string roomName) => m_voiceengine.ForbidMemberVoice(member, bEnable, roomName);

    /// <summary>Microphone level 0..100; with <paramref name="bFadeOut"/> a level that holds peaks and falls slowly.</summary>
    public int GetMicLevel(bool bFadeOut) => m_voiceengine.GetMicLevel(bFadeOut);

    /// <summary>Microphone gain in percent, 0..150 (100 as captured).</summary>
    public void SetMicVolume(int vol) => m_voiceengine.SetMicVolume(vol);

    /// <summary>Voice loudness in percent, 0..100.</summary>
    public int SetSpeakerVolume(int vol) => m_voiceengine.SetSpeakerVolume(vol);

    /// <summary>Level 0..100 of the rooms' voices now playing.</summary>
    public int GetSpeakerLevel() => m_voiceengine.GetSpeakerLevel();

    /// <summary>Voice effect on the microphone: 0 none, 1 robot, 2 whisper.</summary>
    public int SetVoiceEffect(int mode) => m_voiceengine.SetVoiceEffect(mode);

    /// <summary>1 while the local user speaks into a capturing microphone, else 0.</summary>
    public int IsSpeaking() => m_voiceengine.IsSpeaking();

    /// <summary>Whether some room member speaks.</summary>
    public bool IsMemberSpeaking() => mMemberSpeaking;

    /// <summary>Whether some room member or the local user speaks.</summary>
    public bool IsAnySpeaking() => mMemberSpeaking || IsSpeaking() == 1;

    /// <summary>True when a microphone is there (capture would not be only silence).</summary>
    public bool TestMic() => m_voiceengine.TestMic() == 0;

    /// <summary>Pauses all voice: capture, room sound, playback, music.</summary>
    public int Pause() => m_voiceengine.Pause();

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public int Resume() => m_voiceengine.Resume();

    /// <summary>Records the microphone into recording file <paramref name="recordId"/> until <see cref="StopRecord"/> (at most a minute).</summary>
    public void StartRecord(int recordId)
    {
        int result = m_voiceengine.StartRecording(GetRecordPath(recordId));
        if (result != VoiceCode.Ok) Log.Warning($"VoiceManager.StartRecord({recordId}): {result}");
    }

    /// <summary>Stops recording.</summary>
    public void StopRecord() => m_voiceengine.StopRecording();

    /// <summary>Uploads recording file <paramref name="recordId"/>; the upload callback gets its share id.</summary>
    public void UploadFile(int recordId) => m_voiceengine.UploadRecordedFile(GetRecordPath(recordId), UploadFileTimeOutTime);

    /// <summary>Downloads the voice message <paramref name="shareId"/> into the next download file.</summary>
    public void DownloadFile(string shareId)
    {
        string path = GenDownloadPath(shareId);
        m_voiceengine.DownloadRecordedFile(shareId, path, DownloadFileTimeOutTime);
    }

    /// <summary>Plays the download file of <paramref name="shareId"/>; a share id never downloaded is an error.</summary>
    public void PlayRecordFile(string shareId) => m_voiceengine.PlayRecordedFile(GetDownloadPath(shareId));

    /// <summary>Plays recording file <paramref name="recordId"/>.</summary>
    public void PlayLocalRecordFile(int recordId) => m_voiceengine.PlayRecordedFile(GetRecordPath(recordId));

    /// <summary>Stops playback.</summary>
    public void StopPlayRecordFile() => m_voiceengine.StopPlayFile();

    /// <summary>Asks for the text of voice message <paramref name="shareId"/>; answers with failure, no recogniser being installed.</summary>
    public void SpeechToText(string shareId) => m_voiceengine.SpeechToText(shareId, SpeechToTextTimeOutTime, mLanguage);

    /// <summary>Sets the language code for speech to text.</summary>
    public void SetLanguage(int language) => mLanguage = language;

    /// <summary>Length in seconds of recording file <paramref name="recordId"/>; 0 when there is none.</summary>
    public float GetRecFileTime(int recordId) => GetRecFileTime(GetRecordPath(recordId));

    /// <summary>Length in seconds of the voice file at <paramref name="path"/>; 0 when it cannot be read.</summary>
    public float GetRecFileTime(string path) => m_voiceengine.GetFileParam(path, out _, out float seconds) ? seconds : 0f;

    /// <summary>Length in seconds of the download file of <paramref name="shareId"/>; a share id never downloaded is an error.</summary>
    public float GetDownloadFileTime(string shareId) => GetRecFileTime(GetDownloadPath(shareId));

    /// <summary>Chooses the background music file (WAV or Ogg Vorbis).</summary>
    public int SetBGMPath(string path) => m_voiceengine.SetBGMPath(path);

    /// <summary>Starts the background music, looping.</summary>
    public int StartBGMPlay() => m_voiceengine.StartBGMPlay();

    /// <summary>Stops the background music.</summary>
    public int StopBGMPlay() => m_voiceengine.StopBGMPlay();

    /// <summary>Pauses the background music.</summary>
    public int PauseBGMPlay() => m_voiceengine.PauseBGMPlay();

    /// <summary>Resumes the background music.</summary>
    public int ResumeBGMPlay() => m_voiceengine.ResumeBGMPlay();

    /// <summary>Background music loudness in percent, 0..100.</summary>
    public int SetBGMVol(int vol) => m_voiceengine.SetBGMVol(vol);

    /// <summary>0 stopped, 1 playing, 2 paused.</summary>
    public int GetBGMPlayState() => m_voiceengine.GetBGMPlayState();

    /// <summary>Whether the background music is heard on this device.</summary>
    public int EnableNativeBGMPlay(bool bEnable) => m_voiceengine.EnableNativeBGMPlay(bEnable);

    /// <summary>Sets the upload callback.</summary>
    [LuaParam("callback", "fun(b: boolean, fileId: integer, shareId: string)")]
    public void SetUploadRecordFileCompleteCallback(UploadFileCompleteDelegate? callback) => mUploadFileCompleteCallback = callback;

    /// <summary>Sets the speech-to-text callback.</summary>
    [LuaParam("callback", "fun(b: boolean, shareId: string, result: string)")]
    public void SetSpeechToTextCompleteCallback(SpeechToTextCompleteDelegate? callback) => mSpeechToTextCompleteCallback = callback;

    /// <summary>Sets the download callback.</summary>
    [LuaParam("callback", "fun(b: boolean, shareId: string)")]
    public void SetDownloadRecordFileCompleteCallback(DownloadFileCompleteDelegate? callback) => mDownloadFileCompleteCallback = callback;

    /// <summary>Sets the join-room callback.</summary>
    [LuaParam("callback", "fun(b: boolean, code: integer, roomName: string, memberID: integer)")]
    public void SetJoinRoomCompleteCallback(JoinRoomCompleteDelegate? callback) => mJoinRoomCompleteCallback = callback;

    /// <summary>Sets the role-change callback.</summary>
    [LuaParam("callback", "fun(b: boolean, code: integer, roomName: string, memberID: integer, role: integer)")]
    public void SetChangeRoleCompleteCallback(ChangeRoleCompleteDelegate? callback) => mChangeRoleCompleteCallback = callback;

    /// <summary>Sets the quit-room callback.</summary>
    [LuaParam("callback", "fun(b: boolean, code: integer, roomName: string, memberID: integer)")]
    public void SetQuitRoomCompleteCallback(QuitRoomCompleteDelegate? callback) => mQuitRoomCompleteCallback = callback;

    /// <summary>Sets the member voice callback: members holds the pairs in order (id, status, id, status...).</summary>
    [LuaParam("callback", "fun(members: integer[], count: integer)")]
    public void SetMemberVoiceCallback(MemberVoiceDelegate? callback) => mMemberVoiceCallback = callback;

    /// <summary>Sets the room member voice callback.</summary>
    [LuaParam("callback", "fun(roomName: string, member: integer, status: integer)")]
    public void SetRoomMemberVoiceCallback(RoomMemberVoiceDelegate? callback) => mRoomMemberVoiceCallback = callback;

    /// <summary>Sets the member speaking callback.</summary>
    [LuaParam("callback", "fun(b: boolean)")]
    public void SetMemberSpeakingCallback(MemberSpeakingDelegate? callback) => mMemberSpeakingCallback = callback;

    /// <summary>Sets the playback-ended callback.</summary>
    [LuaParam("callback", "fun(code: integer, filePath: string)")]
    public void SetPlayRecordFilCompleteCallback(PlayRecordFilCompleteDelegate? callback) => mPlayRecordFilCompleteCallback = callback;

    // ------------------------------------------------------------------ file names

    /// <summary>The path of recording file <paramref name="recordId"/>.</summary>
    [LuaHide]
    public string GetRecordPath(int recordId) => _recordPath + "recording" + recordId.ToString(CultureInfo.InvariantCulture) + ".dat";

    /// <summary>The recording number of a recording path; −1 (logged) when the path is not one.</summary>
    [LuaHide]
    public int GetRecordId(string recordPath)
    {
        string rest = (recordPath ?? string.Empty).Replace(_recordPath + "recording", string.Empty, StringComparison.Ordinal).Replace(".dat", string.Empty, StringComparison.Ordinal);
        if (int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return id;
        Log.Error($"VoiceManager: '{recordPath}' is not a recording path");
        return -1;
    }

    /// <summary>Allocates the next download file for <paramref name="shareId"/> and returns its path.</summary>
    [LuaHide]
    public string GenDownloadPath(string shareId)
    {
        mDownloadIndex += 1;
        mShareIdDic[shareId ?? string.Empty] = mDownloadIndex;
        return DownloadPath(mDownloadIndex);
    }

    /// <summary>The download file of <paramref name="shareId"/>; a share id never downloaded throws <see cref="ArgumentException"/>, a script error for scripts.</summary>
    [LuaHide]
    public string GetDownloadPath(string shareId)
    {
        if (shareId is null || !mShareIdDic.TryGetValue(shareId, out int n))
            throw new ArgumentException($"VoiceManager: share id '{shareId}' was never downloaded", nameof(shareId));
        return DownloadPath(n);
    }

    string DownloadPath(int n) => _recordPath + "download" + n.ToString(CultureInfo.InvariantCulture) + ".dat";

    // ------------------------------------------------------------------ notifications (inside Update)

    void OnApplyMessageKeyComplete(int code)
    {
        if (code == VoiceCode.MessageKeyApplied) mIsReady = true;
    }

    void OnUploadFileComplete(int code, string filePath, string fileId) =>
        mUploadFileCompleteCallback?.Invoke(code == VoiceCode.UploadRecordDone, GetRecordId(filePath), fileId);

    void OnDownloadFileComplete(int code, string filePath, string fileId) =>
        mDownloadFileCompleteCallback?.Invoke(code == VoiceCode.DownloadRecordDone, fileId);

    void OnSpeechToTextComplete(int code, string fileId, string result) =>
        mSpeechToTextCompleteCallback?.Invoke(code == VoiceCode.SpeechToTextSucc, fileId, result);

    void OnJoinRoomComplete(int code, string roomName, int memberId) =>
        mJoinRoomCompleteCallback?.Invoke(code == VoiceCode.JoinRoomSucc, code, roomName, memberId);

    void OnChangeRoleComplete(int code, string roomName, int memberId, int role) =>
        mChangeRoleCompleteCallback?.Invoke(code == VoiceCode.ChangeRoleSucc, code, roomName, memberId, role);

    void OnQuitRoomComplete(int code, string roomName, int memberId) =>
        mQuitRoomCompleteCallback?.Invoke(code == VoiceCode.QuitRoomSucc, code, roomName, memberId);

    void OnMemberVoice(int[] members, int count)
    {
        mMemberVoiceCallback?.Invoke(members, count);
        for (int i = 0; i < count && 2 * i + 1 < members.Length; i++) mMemberStateDict[members[2 * i]] = members[2 * i + 1];
        mMemberSpeaking = mMemberStateDict.Values.Any(status => status != 0);
        mMemberSpeakingCallback?.Invoke(mMemberSpeaking);
    }

    void OnRoomMemberVoice(string roomName, int member, int status) => mRoomMemberVoiceCallback?.Invoke(roomName, member, status);

    void OnPlayRecordedFileComplete(int code, string filePath) => mPlayRecordFilCompleteCallback?.Invoke(code, filePath);
}
