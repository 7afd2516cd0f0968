namespace Vorsk.Tools.Servers;

/// <summary>The cmd numbers of game.proto's Cmd enumeration, and the message type of each.</summary>
public static class GameCmd
{
    public const uint KeepAlive = 1;
    public const uint HeartbeatReq = 10;
    public const uint HeartbeatRsp = 11;
    public const uint LoginReq = 100;
    public const uint LoginRsp = 101;
    public const uint EnterMapReq = 102;
    public const uint EnterMapRsp = 103;
    public const uint MoveReq = 104;
    public const uint MoveNtf = 105;
    public const uint ChatReq = 106;
    public const uint ChatNtf = 107;
    public const uint PlayerEnterNtf = 108;
    public const uint PlayerLeaveNtf = 109;
    public const uint ErrorNtf = 199;

    /// <summary>cmd → full message name, for binding the protocol on either side.</summary>
    public static IReadOnlyDictionary<uint, string> MessageTypes { get; } = new Dictionary<uint, string>
    {
        [HeartbeatReq] = "vorsk.game.HeartbeatReq",
        [HeartbeatRsp] = "vorsk.game.HeartbeatRsp",
        [LoginReq] = "vorsk.game.LoginReq",
        [LoginRsp] = "vorsk.game.LoginRsp",
        [EnterMapReq] = "vorsk.game.EnterMapReq",
        [EnterMapRsp] = "vorsk.game.EnterMapRsp",
        [MoveReq] = "vorsk.game.MoveReq",
        [MoveNtf] = "vorsk.game.MoveNtf",
        [ChatReq] = "vorsk.game.ChatReq",
        [ChatNtf] = "vorsk.game.ChatNtf",
        [PlayerEnterNtf] = "vorsk.game.PlayerEnterNtf",
        [PlayerLeaveNtf] = "vorsk.game.PlayerLeaveNtf",
        [ErrorNtf] = "vorsk.game.ErrorNtf",
    };

    public const int ResultOk = 0;
    public const int ResultBadName = 1;
    public const int ResultAlreadyLoggedIn = 2;
    public const int ResultNotLoggedIn = 3;
    public const int ResultNotInMap = 4;
    public const int ResultBadRequest = 5;

    public const int ChannelWorld = 0;
    public const int ChannelNearby = 1;

    static string? protoText;

    /// <summary>The text of game.proto (embedded in this assembly; a copy sits next to it in the output).</summary>
    public static string ProtoText => protoText ??= ReadProto();

    static string ReadProto()
    {
        using var stream = typeof(GameCmd).Assembly.GetManifestResourceStream("game.proto")
            ?? throw new InvalidOperationException("game.proto is not embedded");
        return new StreamReader(stream).ReadToEnd();
    }
}
