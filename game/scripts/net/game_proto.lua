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
  ERROR_NTF = 199;        // ErrorNtf: a request that could not be served
}

enum Result {
  OK = 0;
  BAD_NAME = 1;           // empty or longer than 32 characters
  ALREADY_LOGGED_IN = 2;
  NOT_LOGGED_IN = 3;
  NOT_IN_MAP = 4;
  BAD_REQUEST = 5;        // unknown cmd, chat text over 512 bytes, unknown channel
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
]==]

M.cmd = {
  KEEP_ALIVE = 1,
  HEARTBEAT_REQ = 10, HEARTBEAT_RSP = 11,
  LOGIN_REQ = 100, LOGIN_RSP = 101,
  ENTER_MAP_REQ = 102, ENTER_MAP_RSP = 103,
  MOVE_REQ = 104, MOVE_NTF = 105,
  CHAT_REQ = 106, CHAT_NTF = 107,
  PLAYER_ENTER_NTF = 108, PLAYER_LEAVE_NTF = 109,
  ERROR_NTF = 199,
}

M.messages = {
  [10] = "vorsk.game.HeartbeatReq", [11] = "vorsk.game.HeartbeatRsp",
  [100] = "vorsk.game.LoginReq", [101] = "vorsk.game.LoginRsp",
  [102] = "vorsk.game.EnterMapReq", [103] = "vorsk.game.EnterMapRsp",
  [104] = "vorsk.game.MoveReq", [105] = "vorsk.game.MoveNtf",
  [106] = "vorsk.game.ChatReq", [107] = "vorsk.game.ChatNtf",
  [108] = "vorsk.game.PlayerEnterNtf", [109] = "vorsk.game.PlayerLeaveNtf",
  [199] = "vorsk.game.ErrorNtf",
}

return M
