-- The protocol of the development game server (vorsk serve game), as the game registers it, and the
-- message type of each cmd. The text is a copy of the server's game.proto; a test keeps the two equal.
local M = {}

M.text = [==[
// Protocol of the development game server (vorsk serve game).
// Frames: u32 length (big-endian, of what follows) + u32 cmd (big-endian) + payload.
// The cmd numbers are the values of Cmd; each payload is the message named next to its cmd.
syntax = "proto3";
package vorsk.game;

enum Cmd {
  CMD_NONE = 0;
  KEEP_ALIVE = 1;         // any payload (the client's background heartbeat sends four zero bytes); no reply
  HEARTBEAT_REQ = 10;     // HeartbeatReq, answered with HEARTBEAT_RSP; allowed before logging in
  HEARTBEAT_RSP = 11;     // HeartbeatRsp
  LOGIN_REQ = 100;        // LoginReq
  LOGIN_RSP = 101;        // LoginRsp
  ENTER_MAP_REQ = 102;    // EnterMapReq (leaves the current map first)
  ENTER_MAP_RSP = 103;    // EnterMapRsp, followed by PLAYER_ENTER_NTF for everyone already in view
  MOVE_REQ = 104;         // MoveReq
  MOVE_NTF = 105;         // MoveNtf, to the players who see the mover
  CHAT_REQ = 106;         // ChatReq
  CHAT_NTF = 107;         // ChatNtf
  PLAYER_ENTER_NTF = 108; // PlayerEnterNtf: a player came into your view
  PLAYER_LEAVE_NTF = 109; // PlayerLeaveNtf: a player went out of your view or away
  ATTACK_REQ = 120;       // AttackReq: hit a monster in view and in reach
  ATTACK_RSP = 121;       // AttackRsp
  MONSTER_ENTER_NTF = 122; // MonsterEnterNtf: a monster came into your view (or came back to life in it)
  MONSTER_MOVE_NTF = 123; // MonsterMoveNtf, to the players who see the monster
  MONSTER_LEAVE_NTF = 124; // MonsterLeaveNtf: a monster went out of your view, or died
  DAMAGE_NTF = 125;       // DamageNtf: a monster or a player in view was hit
  PLAYER_STATE_NTF = 126; // PlayerStateNtf: your own hit points, your death and where you come back
  QUEST_REQ = 130;        // QuestReq: ask about, accept or hand in a quest
  QUEST_NTF = 131;        // QuestNtf: a quest's state and progress (after a request, a kill or a gathered item)
  GATHER_POINT_NTF = 140; // GatherPointNtf: a gather point of your map (all of them on entering, then each change)
  GATHER_REQ = 141;       // GatherReq: pick a gather point in reach
  GATHER_RSP = 142;       // GatherRsp
  BAG_REQ = 143;          // BagReq
  BAG_NTF = 144;          // BagNtf: the whole bag (after a request and after every change)
  ERROR_NTF = 199;        // ErrorNtf: a request that could not be served
}

enum Result {
  OK = 0;
  BAD_NAME = 1;           // empty or longer than 32 characters
  ALREADY_LOGGED_IN = 2;
  NOT_LOGGED_IN = 3;
  NOT_IN_MAP = 4;
  BAD_REQUEST = 5;        // unknown cmd, chat text over 512 bytes, unknown channel
  NOT_FOUND = 6;          // no such monster, gather point or quest in your map
  TOO_FAR = 7;            // out of reach
  DEAD = 8;               // the dead do not fight or gather
  NOT_READY = 9;          // a gather point not grown back, an attack before the last one's cool-down, a quest not done
  NAME_TAKEN = 10;        // a player of that name is online on another connection
}

enum ChatChannel {
  WORLD = 0;              // every logged-in player
  NEARBY = 1;             // the speaker and the players who see the speaker
}

message HeartbeatReq {
  int64 seq = 1;
  int64 client_time = 2;
}

message HeartbeatRsp {
  int64 seq = 1;
  int64 client_time = 2;
  int64 server_time = 3;  // Unix time in milliseconds
}

message LoginReq {
  string account = 1;
  string name = 2;        // shown to other players; the account when empty
}

message LoginRsp {
  Result result = 1;
  int64 player_id = 2;
  string name = 3;
}

message EnterMapReq {
  int32 map_id = 1;
  int32 x = 2;
  int32 y = 3;
}

message EnterMapRsp {
  Result result = 1;
  int32 map_id = 2;
  int32 x = 3;            // the position after clamping to the map
  int32 y = 4;
  int32 map_width = 5;
  int32 map_height = 6;
  int32 view_width = 7;   // players see a view_width x view_height rectangle centred on themselves
  int32 view_height = 8;
}

message MoveReq {
  int32 x = 1;
  int32 y = 2;
}

message MoveNtf {
  int64 player_id = 1;
  int32 x = 2;
  int32 y = 3;
}

message ChatReq {
  ChatChannel channel = 1;
  string text = 2;
}

message ChatNtf {
  int64 player_id = 1;
  string name = 2;
  ChatChannel channel = 3;
  string text = 4;
}

message PlayerInfo {
  int64 player_id = 1;
  string name = 2;
  int32 x = 3;
  int32 y = 4;
}

message PlayerEnterNtf {
  PlayerInfo player = 1;
}

message PlayerLeaveNtf {
  int64 player_id = 1;
}

message ErrorNtf {
  Result result = 1;
  uint32 cmd = 2;         // the cmd of the request
  string message = 3;
}

message MonsterInfo {
  int64 monster_id = 1;
  string kind = 2;
  int32 x = 3;
  int32 y = 4;
  int32 hp = 5;
  int32 max_hp = 6;
}

message MonsterEnterNtf {
  MonsterInfo monster = 1;
}

message MonsterMoveNtf {
  int64 monster_id = 1;
  int32 x = 2;
  int32 y = 3;
}

message MonsterLeaveNtf {
  int64 monster_id = 1;
  bool died = 2;
}

message AttackReq {
  int64 monster_id = 1;
}

message AttackRsp {
  Result result = 1;
  int64 monster_id = 2;
  int32 damage = 3;
  int32 hp = 4;           // the monster's hit points after the blow
  bool killed = 5;
}

message DamageNtf {
  int64 target_id = 1;    // a monster id when target_is_monster, else a player id
  bool target_is_monster = 2;
  int64 attacker_id = 3;
  int32 damage = 4;
  int32 hp = 5;
}

message PlayerStateNtf {
  int32 hp = 1;
  int32 max_hp = 2;
  bool dead = 3;
  int32 x = 4;            // where you are: after coming back to life, the map's entry point
  int32 y = 5;
}

enum QuestAction {
  QUERY = 0;
  ACCEPT = 1;
  HAND_IN = 2;
}

enum QuestState {
  NOT_TAKEN = 0;
  ACTIVE = 1;
  READY = 2;              // every goal met: hand it in
  DONE = 3;
}

message QuestReq {
  int32 quest_id = 1;
  QuestAction action = 2;
}

message QuestNtf {
  Result result = 1;
  int32 quest_id = 2;
  QuestState state = 3;
  string title = 4;
  int32 kills = 5;
  int32 kills_needed = 6;
  int32 gathered = 7;
  int32 gathered_needed = 8;
}

message GatherPoint {
  int32 point_id = 1;
  string item = 2;
  int32 x = 3;
  int32 y = 4;
  bool available = 5;
}

message GatherPointNtf {
  GatherPoint point = 1;
}

message GatherReq {
  int32 point_id = 1;
}

message GatherRsp {
  Result result = 1;
  int32 point_id = 2;
  string item = 3;
}

message BagItem {
  string item = 1;
  int32 count = 2;
}

message BagReq {
}

message BagNtf {
  repeated BagItem items = 1;
}
]==]

M.cmd = {
  KEEP_ALIVE = 1,
  HEARTBEAT_REQ = 10, HEARTBEAT_RSP = 11,
  LOGIN_REQ = 100, LOGIN_RSP = 101,
  ENTER_MAP_REQ = 102, ENTER_MAP_RSP = 103,
  MOVE_REQ = 104, MOVE_NTF = 105,
  CHAT_REQ = 106, CHAT_NTF = 107,
  PLAYER_ENTER_NTF = 108, PLAYER_LEAVE_NTF = 109,
  ATTACK_REQ = 120, ATTACK_RSP = 121,
  MONSTER_ENTER_NTF = 122, MONSTER_MOVE_NTF = 123, MONSTER_LEAVE_NTF = 124,
  DAMAGE_NTF = 125, PLAYER_STATE_NTF = 126,
  QUEST_REQ = 130, QUEST_NTF = 131,
  GATHER_POINT_NTF = 140, GATHER_REQ = 141, GATHER_RSP = 142,
  BAG_REQ = 143, BAG_NTF = 144,
  ERROR_NTF = 199,
}

M.messages = {
  [10] = "vorsk.game.HeartbeatReq", [11] = "vorsk.game.HeartbeatRsp",
  [100] = "vorsk.game.LoginReq", [101] = "vorsk.game.LoginRsp",
  [102] = "vorsk.game.EnterMapReq", [103] = "vorsk.game.EnterMapRsp",
  [104] = "vorsk.game.MoveReq", [105] = "vorsk.game.MoveNtf",
  [106] = "vorsk.game.ChatReq", [107] = "vorsk.game.ChatNtf",
  [108] = "vorsk.game.PlayerEnterNtf", [109] = "vorsk.game.PlayerLeaveNtf",
  [120] = "vorsk.game.AttackReq", [121] = "vorsk.game.AttackRsp",
  [122] = "vorsk.game.MonsterEnterNtf", [123] = "vorsk.game.MonsterMoveNtf", [124] = "vorsk.game.MonsterLeaveNtf",
  [125] = "vorsk.game.DamageNtf", [126] = "vorsk.game.PlayerStateNtf",
  [130] = "vorsk.game.QuestReq", [131] = "vorsk.game.QuestNtf",
  [140] = "vorsk.game.GatherPointNtf", [141] = "vorsk.game.GatherReq", [142] = "vorsk.game.GatherRsp",
  [143] = "vorsk.game.BagReq", [144] = "vorsk.game.BagNtf",
  [199] = "vorsk.game.ErrorNtf",
}

return M
