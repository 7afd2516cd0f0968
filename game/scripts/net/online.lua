-- Online play against the development game server (vorsk serve game): the game connects when a server is
-- running and plays offline otherwise, trying again every few seconds. The client settings "GameServerHost"
-- (default 127.0.0.1) and "GameServerPort" (default 7777) say where the server is.
-- The player is online under the account of the SDK login, so what the server keeps by name (the quest, the bag)
-- is found again after a restart. Until the login has answered the game waits a few seconds, then goes online
-- under a guest name ("player" and four digits); a login that answers later, or another account, reconnects
-- under the account's name. The server refuses a name that is online on another connection: the game tries
-- again shortly (a restarted client's old connection may not have closed yet).
-- Once online the player enters the map of the area it is in, says hello on the world channel, sends its
-- position as it walks (see SetPosition), and keeps the players in view (entering, moving, leaving) in `players`.
-- Other modules hear the server's other messages through Listen(cmd, fn); fn gets the decoded table, which is
-- reused for the next message of its type, so it copies what it keeps. While the application is paused the background heartbeat
-- keeps the connection alive for a minute.
local Proto = require("net.game_proto")
local Account = require("account")

local E = Vorsk.Engine
local Graphics = E.Graphics
local Config = VorskClient.GameConfig
local CMD = Proto.cmd

local CONNECT_TIMEOUT_MS = 2000
local RETRY_SECONDS = 10
local NAME_TAKEN_RETRY_SECONDS = 3
local ACCOUNT_WAIT_SECONDS = 5
local RESULT_BAD_NAME, RESULT_NAME_TAKEN = 1, 10
local MOVE_SECONDS = 0.25
local MAP_ID = 1
local WALK_CENTRE, WALK_RADIUS = 2000, 150
local TEXT = { r = 1, g = 1, b = 1, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.55 }

local Online = {}
Online.__index = Online

function Online.New()
  local self = setmetatable({
    net = VorskClient.NetManager.GetInstance(),
    state = "offline",
    conn = -1,
    players = {},
    listeners = {},
    inView = 0,
    mapId = MAP_ID,
    retryIn = 0,
    moveIn = 0,
    walk = math.random() * 2 * math.pi,
    guestName = "player" .. math.random(1000, 9999),
    accountWait = ACCOUNT_WAIT_SECONDS,
    status = "",
  }, Online)
  local net = self.net
  net:RegisterLuaHandler(
    function(id, result) self:OnConnect(id, result) end,
    function(id, reason) self:OnDisconnect(id, reason) end,
    function(id, cmd, msg) self:OnReceive(id, cmd, msg) end)
  if not net:RegisterLuaProtocal(Proto.text) then error("game.proto does not register") end
  for cmd, name in pairs(Proto.messages) do net:RegisterLuaProtocal(cmd, name) end
  self.host = Config.GetClientConfig("GameServerHost", "127.0.0.1")
  self.port = Config.GetClientConfigInt("GameServerPort", 7777)
  self:SetStatus("offline")
  return self
end

-- Sends a line on the world chat; false when not online.
function Online:Say(text)
  return self.state == "online" and self:Send(CMD.CHAT_REQ, { channel = 0, text = text }) or false
end

-- fn(msg) for every message of cmd; a second Listen for the same cmd replaces the first.
function Online:Listen(cmd, fn)
  self.listeners[cmd] = fn
end

-- The player's position in map units, sent when it changes (at most every MOVE_SECONDS).
function Online:SetPosition(x, y)
  self.x, self.y = x, y
end

-- Enters another map at a position in its units (at once when online, else on connecting).
function Online:EnterMap(mapId, x, y)
  self.mapId = mapId
  self.x, self.y = x, y
  self.sentX, self.sentY = x, y
  if self.state == "online" then self:Send(CMD.ENTER_MAP_REQ, { map_id = mapId, x = x, y = y }) end
end

function Online:IsOnline() return self.state == "online" end

-- The name to play under: the logged-in account's, or the guest name while none is known (or the server
-- refused the account's name as not a name).
function Online:WantedName()
  local account = Account.name
  if account == nil or account == "" or account == self.badName then return self.guestName end
  return account
end

function Online:SetStatus(text)
  self.status = text
end

function Online:Connect()
  self.name = self:WantedName()
  self.conn = self.net:ConnectAsyn(self.host, self.port, CONNECT_TIMEOUT_MS)
  self.state = self.conn > 0 and "connecting" or "offline"
  self.retryIn = RETRY_SECONDS
end

function Online:Send(cmd, t)
  return self.conn > 0 and self.net:SendLuaProtocal(self.conn, cmd, t)
end

function Online:OnConnect(id, result)
  if id ~= self.conn then return end
  if result ~= 0 then
    if not self.toldOffline then
      print("sample game: playing offline (no game server at " .. self.host .. ":" .. self.port .. ")")
      self.toldOffline = true
    end
    self.state = "offline"
    self.conn = -1
    return
  end
  self.state = "login"
  self.net:SetBackGroundHeartBeatInfo(id, CMD.KEEP_ALIVE)
  self:Send(CMD.LOGIN_REQ, { account = self.name, name = self.name })
end

-- What the network's disconnect reason codes mean.
local DISCONNECT_REASONS = {
  [0] = "closed here",
  [1] = "closed by the server",
  [2] = "frame too large",
  [3] = "truncated frame",
  [4] = "payload did not decode",
  [5] = "malformed frame",
  [6] = "socket error",
  [7] = "send backlog full",
  [8] = "receive backlog full",
}

function Online:OnDisconnect(id, reason)
  if id ~= self.conn then return end
  local why = DISCONNECT_REASONS[reason] or ("reason " .. tostring(reason))
  print("sample game: disconnected from the game server (" .. why .. "), playing offline")
  self.state = "offline"
  self.conn = -1
  self.players = {}
  self.inView = 0
  self.retryIn = RETRY_SECONDS
  self:SetStatus("offline")
end

function Online:WalkPosition()
  return math.floor(WALK_CENTRE + WALK_RADIUS * math.cos(self.walk)), math.floor(WALK_CENTRE + WALK_RADIUS * math.sin(self.walk))
end

function Online:OnReceive(id, cmd, msg)
  if id ~= self.conn or type(msg) ~= "table" then return end
  if cmd == CMD.LOGIN_RSP then
    if msg.result ~= 0 then
      if msg.result == RESULT_BAD_NAME then self.badName = self.name end
      print("sample game: login as " .. self.name .. " refused (" .. msg.result .. ")")
      self:Reconnect(msg.result == RESULT_NAME_TAKEN and NAME_TAKEN_RETRY_SECONDS or 0)
      return
    end
    self.playerId = msg.player_id
    print("sample game: online as " .. msg.name)
    local x, y = self.x, self.y
    if x == nil then x, y = self:WalkPosition() end
    self.sentX, self.sentY = x, y
    self:Send(CMD.ENTER_MAP_REQ, { map_id = self.mapId, x = x, y = y })
  elseif cmd == CMD.ENTER_MAP_RSP then
    if msg.result == 0 then
      self.state = "online"
      -- Everyone in view of the new map is announced after this.
      self.players, self.inView = {}, 0
      if not self.greeted then
        self.greeted = true
        self:Send(CMD.CHAT_REQ, { channel = 0, text = "hello from " .. self.name })
      end
    end
  elseif cmd == CMD.PLAYER_ENTER_NTF then
    local p = msg.player
    if not self.players[p.player_id] then self.inView = self.inView + 1 end
    self.players[p.player_id] = { name = p.name, x = p.x, y = p.y }
  elseif cmd == CMD.MOVE_NTF then
    local p = self.players[msg.player_id]
    if p then p.x, p.y = msg.x, msg.y end
  elseif cmd == CMD.PLAYER_LEAVE_NTF then
    if self.players[msg.player_id] then
      self.players[msg.player_id] = nil
      self.inView = self.inView - 1
    end
  elseif cmd == CMD.CHAT_NTF then
    -- The server sends our own lines back to us too: the last one is the proof it went out.
    if msg.player_id == self.playerId then self.echoed = msg.text end
    if msg.player_id ~= self.playerId and not (self.onChat and self.onChat(msg.name, msg.text)) then
      print("sample game: " .. msg.name .. " says " .. msg.text)
    end
  elseif cmd == CMD.ERROR_NTF then
    print("sample game: the server refused cmd " .. msg.cmd .. ": " .. msg.message)
  end
  local listener = self.listeners[cmd]
  if listener then listener(msg) end
  -- The table is decoded into again for the next message of its type.
  self.net:ReuseProtocal(msg)
end

-- Closes the connection and connects again after `seconds`.
function Online:Reconnect(seconds)
  if self.conn > 0 then self.net:Disconnect(self.conn) end
  self.conn = -1
  self.state = "offline"
  self.players, self.inView = {}, 0
  self.retryIn = seconds
  self:SetStatus("offline")
end

function Online:Update(dt)
  self.net:Update()
  if self.accountWait > 0 and Account.name == nil then
    self.accountWait = self.accountWait - dt
    return
  end
  if (self.state == "login" or self.state == "online") and self:WantedName() ~= self.name then
    print("sample game: logged in as " .. self:WantedName() .. ", going online under that name")
    self:Reconnect(0)
  end
  if self.state == "offline" then
    self.retryIn = self.retryIn - dt
    if self.retryIn <= 0 then self:Connect() end
  elseif self.state == "online" then
    self.moveIn = self.moveIn - dt
    if self.moveIn <= 0 then
      self.moveIn = MOVE_SECONDS
      -- Without a position from the game (a headless run), the player walks a circle.
      if self.x == nil then
        self.walk = self.walk + 0.2
        local x, y = self:WalkPosition()
        self:Send(CMD.MOVE_REQ, { x = x, y = y })
      elseif self.x ~= self.sentX or self.y ~= self.sentY then
        self.sentX, self.sentY = self.x, self.y
        self:Send(CMD.MOVE_REQ, { x = self.x, y = self.y })
      end
    end
    self:SetStatus(string.format("online as %s, %d in view", self.name, self.inView))
  end
end

function Online:OnPause(paused)
  self.net:SetBackGroundHeartBeatEnable(paused and self.state == "online", 5, 60)
end

function Online:Draw()
  local y = E.Screen.Height - 40
  Graphics.DrawRect(6, y - 4, 12 * #self.status + 12, 30, SHADE)
  Graphics.DrawText(self.status, 12, y, 22, TEXT)
end

return Online
