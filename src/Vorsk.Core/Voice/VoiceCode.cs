namespace Vorsk.Core.Voice;

/// <summary>
/// The numbers scripts see from the voice engine: call results, completion codes of the notifications, modes,
/// roles and voice effects. A completion is a success exactly when its code is the success code of its kind.
/// </summary>
public static class VoiceCode
{
    // Call results.
    public const int Ok = 0;
    /// <summary>The engine was not initialised (<see cref="VoiceEngine.Init"/>).</summary>
    public const int NotInitialised = 1;
    public const int InvalidArgument = 2;
    /// <summary>The operation needs a joined room.</summary>
    public const int NotInRoom = 3;
    /// <summary>A file could not be read or written.</summary>
    public const int FileError = 4;
    /// <summary>Another recording or playback is running.</summary>
    public const int Busy = 5;
    /// <summary>No real microphone: capture gives silence.</summary>
    public const int NoMicrophone = 6;

    // Completion codes: the success code of each kind.
    public const int JoinRoomSucc = 1;
    public const int QuitRoomSucc = 6;
    public const int MessageKeyApplied = 7;
    public const int ChangeRoleSucc = 8;
    public const int UploadRecordDone = 11;
    public const int DownloadRecordDone = 13;
    public const int SpeechToTextSucc = 15;
    public const int PlayFileDone = 21;

    // Completion codes: failures, shared by all kinds.
    /// <summary>No answer within the time-out.</summary>
    public const int TimeOut = 4097;
    /// <summary>The voice server could not be reached or the connection dropped.</summary>
    public const int NetworkError = 4098;
    /// <summary>The server knows no such voice message or room member.</summary>
    public const int NotFound = 4099;
    /// <summary>The server refused the request (bad name, too large, not in the room).</summary>
    public const int Refused = 4100;
    /// <summary>The file to upload or play is missing or not a voice file.</summary>
    public const int FileFailed = 4101;
    /// <summary>Speech to text: no recogniser is installed.</summary>
    public const int SpeechToTextNotAvailable = 4102;
    /// <summary>Playback was stopped before the end.</summary>
    public const int PlayFileStopped = 4103;

    // Modes.
    public const int ModeRealTime = 0;
    public const int ModeMessages = 1;
    public const int ModeTranslation = 2;

    // Roles in a national room.
    public const int RoleSpeaker = 1;
    public const int RoleListener = 2;

    // Voice effects.
    public const int EffectNone = 0;
    /// <summary>A metallic voice (ring modulation).</summary>
    public const int EffectRobot = 1;
    /// <summary>A softer voice at half the loudness.</summary>
    public const int EffectWhisper = 2;

    // Background music player states.
    public const int BgmStopped = 0;
    public const int BgmPlaying = 1;
    public const int BgmPaused = 2;
}
