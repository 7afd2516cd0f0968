/*
 * Holds the numbers both ends of the game protocol must agree on: the command that marks each
 * message, and the result, quest and channel codes carried inside messages. MessageTypes joins the
 * commands to message names, so a new message needs both a constant and an entry there. ProtoText
 * hands out the schema text, which ReadProto takes from the assembly on first use and protoText
 * then keeps.
 */
namespace Vorsk.Tools.Servers;

/// <summary>The cmd numbers of game.proto's Cmd enumeration, and the message type of each.</summary>
public static class GameCmd
{
    /// <summary>
    /// The one command here with no entry in MessageTypes, so a lookup by this number finds no
    /// message name.
    /// </summary>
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
    public const uint AttackReq = 120;
    public const uint AttackRsp = 121;
    public const uint MonsterEnterNtf = 122;
    public const uint MonsterMoveNtf = 123;
    public const uint MonsterLeaveNtf = 124;
    public const uint DamageNtf = 125;
    public const uint PlayerStateNtf = 126;
    public const uint QuestReq = 130;
    public const uint QuestNtf = 131;
    public const uint GatherPointNtf = 140;
    public const uint GatherReq = 141;
    public const uint GatherRsp = 142;
    public const uint BagReq = 143;
    public const uint BagNtf = 144;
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
        [AttackReq] = "vorsk.game.AttackReq",
        [AttackRsp] = "vorsk.game.AttackRsp",
        [MonsterEnterNtf] = "vorsk.game.MonsterEnterNtf",
        [MonsterMoveNtf] = "vorsk.game.MonsterMoveNtf",
        [MonsterLeaveNtf] = "vorsk.game.MonsterLeaveNtf",
        [DamageNtf] = "vorsk.game.DamageNtf",
        [PlayerStateNtf] = "vorsk.game.PlayerStateNtf",
        [QuestReq] = "vorsk.game.QuestReq",
        [QuestNtf] = "vorsk.game.QuestNtf",
        [GatherPointNtf] = "vorsk.game.GatherPointNtf",
        [GatherReq] = "vorsk.game.GatherReq",
        [GatherRsp] = "vorsk.game.GatherRsp",
        [BagReq] = "vorsk.game.BagReq",
        [BagNtf] = "vorsk.game.BagNtf",
        [ErrorNtf] = "vorsk.game.ErrorNtf",
    };

    /// <summary>
    /// Zero is success and each other value is one reason for refusal. The gameplay handlers put
    /// these in a reply's result field or hand them to SendError.
    /// </summary>
    public const int ResultOk = 0;
    public const int ResultBadName = 1;
    public const int ResultAlreadyLoggedIn = 2;
    public const int ResultNotLoggedIn = 3;
    public const int ResultNotInMap = 4;
    public const int ResultBadRequest = 5;
    public const int ResultNotFound = 6;
    public const int ResultTooFar = 7;
    public const int ResultDead = 8;
    /// <summary>
    /// Covers several kinds of "not yet": an attack before the cooldown ends, a herb that has not
    /// grown back, and a hand-in before the quest's goals are met.
    /// </summary>
    public const int ResultNotReady = 9;
    public const int ResultNameTaken = 10;

    /// <summary>
    /// Values of the action field in a QuestReq; another number is answered with ResultBadRequest,
    /// provided the quest id matched.
    /// </summary>
    public const int QuestQuery = 0;
    public const int QuestAccept = 1;
    public const int QuestHandIn = 2;

    /// <summary>
    /// Quest states climb one step at a time: accepting takes 0 to 1, meeting both goals 1 to 2,
    /// handing in 2 to 3.
    /// </summary>
    public const int QuestNotTaken = 0;
    public const int QuestActive = 1;
    public const int QuestReady = 2;
    public const int QuestDone = 3;

    public const int ChannelWorld = 0;
    public const int ChannelNearby = 1;

    /// <summary>
    /// Null until ProtoText is first read.
    /// </summary>
    static string? protoText;

    /// <summary>The text of game.proto (embedded in this assembly; a copy sits next to it in the output).</summary>
    public static string ProtoText => protoText ??= ReadProto();

    static string ReadProto()
    {
        // The lookup needs this exact resource name; if it is missing, the exception comes on the
        // first read of ProtoText, not at startup.
        using var stream = typeof(GameCmd).Assembly.GetManifestResourceStream("game.proto")
            ?? throw new InvalidOperationException("game.proto is not embedded");
        return new StreamReader(stream).ReadToEnd();
    }
}
