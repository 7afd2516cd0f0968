namespace Vorsk.Core.Voice;

/// <summary>
/// The voice protocol between the voice engine and the development voice server, in the game connection's framing
/// (u32 length + u32 cmd, big-endian) on a TCP connection of its own. Payload fields are big-endian; a text is a
/// u16 byte count and UTF-8; "rest" is every byte left in the frame. Requests carry a number the answer repeats.
/// </summary>
public static class VoiceCmd
{
    /// <summary>Hello: request u32, appId text, openId text. Answer <see cref="HelloRsp"/>: request, result i32, memberId i32.</summary>
    public const uint Hello = 0x7601;
    public const uint HelloRsp = 0x7602;

    /// <summary>Join: request u32, room text, kind u8 (<see cref="RoomTeam"/>, <see cref="RoomNational"/>), role i32. Answer: request, result, room, memberId.</summary>
    public const uint JoinReq = 0x7603;
    public const uint JoinRsp = 0x7604;

    /// <summary>Change role: request u32, room text, role i32. Answer: request, result, room, memberId, role.</summary>
    public const uint RoleReq = 0x7605;
    public const uint RoleRsp = 0x7606;

    /// <summary>Leave: request u32, room text. Answer: request, result, room, memberId.</summary>
    public const uint QuitReq = 0x7607;
    public const uint QuitRsp = 0x7608;

    /// <summary>The sender starts or stops speaking: room text, status u8 (1 speaking, 0 quiet).</summary>
    public const uint Speaking = 0x7609;

    /// <summary>Server to members: room text, count i32, then count pairs of memberId i32 and status i32.</summary>
    public const uint MemberVoice = 0x760A;

    /// <summary>Voice from the sender: room text, sequence u32, Opus packet (rest).</summary>
    public const uint VoiceUp = 0x760B;

    /// <summary>Voice to listeners: room text, memberId i32, sequence u32, Opus packet (rest).</summary>
    public const uint VoiceDown = 0x760C;

    /// <summary>Stop or resume forwarding one member's voice to the sender: room text, memberId i32, forbid u8.</summary>
    public const uint Forbid = 0x760D;

    /// <summary>Store a voice message: request u32, file bytes (rest). Answer: request, result, shareId text.</summary>
    public const uint UploadReq = 0x760E;
    public const uint UploadRsp = 0x760F;

    /// <summary>Fetch a voice message: request u32, shareId text. Answer: request, result, file bytes (rest).</summary>
    public const uint DownloadReq = 0x7610;
    public const uint DownloadRsp = 0x7611;

    public const byte RoomTeam = 0;
    public const byte RoomNational = 1;

    public const int ResultOk = 0;
    public const int ResultBadRequest = 1;
    public const int ResultNotFound = 2;
    public const int ResultNotInRoom = 3;
    public const int ResultTooLarge = 4;

    /// <summary>Largest room name in UTF-8 bytes.</summary>
    public const int MaxRoomNameBytes = 64;

    /// <summary>Largest voice message file: two minutes of speech fit many times over.</summary>
    public const int MaxMessageBytes = 1024 * 1024;
}
