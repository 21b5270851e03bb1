-- The game server for the screens: messages by name in and out over the game client, the login
-- with the session token, heartbeats, and a reconnect (with a new login) when the connection drops.
-- A refused login or a closing refusal from the server ends it: the server said why, and trying
-- again would be refused the same way.

local Protobuf = require("game.net.Protobuf")
local Schema = require("game.net.ProtoSchema")

local GameNet = {
  connected = false,
  -- why the last connection ended or was refused, for the screens to show
  reason = nil,
  -- the last chat lines the server sent (its history at login, then each new line)
  history = nil,
  -- well inside the server's idle time-out
  heartbeatSeconds = 30,
}

local EchoId, HeartbeatId = 1, 2
local FirstRetrySeconds, LongestRetrySeconds = 1, 16
local HistoryLines = 50

local handlers = {}
local nextHandle = 0
local session = nil

local function dispatch(name, msg)
  local list = handlers[name]
  if list == nil then return end
  -- A copy, so a handler may add or remove handlers while it runs.
  local copy = {}
  for handle, fn in pairs(list) do copy[#copy + 1] = { handle, fn } end
  table.sort(copy, function(a, b) return a[1] < b[1] end)
  for _, entry in ipairs(copy) do
    if list[entry[1]] then
      local ok, err = xpcall(entry[2], debug.traceback, msg)
      if not ok then EngineLog.Error("GameNet handler of " .. name .. " failed: " .. tostring(err)) end
    end
  end
end

local function finishConnect(s, ok, heroOrReason)
  local done = s.done
  s.done = nil
  if done then done(ok, heroOrReason) end
end

local function stopHeartbeats(s)
  if s.heartbeat then
    s.client:StopRoutine(s.heartbeat)
    s.heartbeat = nil
  end
end

-- Ends the session for good: no more reconnects.
local function endSession(s, reason)
  if session ~= s then return end
  session = nil
  stopHeartbeats(s)
  GameNet.connected = false
  GameNet.reason = reason
  s.client.OnGetServerMessage = nil
  -- Disposing (rather than closing) also drops the close report still due next frame, which would
  -- otherwise reach the callbacks of a session connected right after this one.
  s.client:Dispose()
  finishConnect(s, false, reason)
end

local function scheduleReconnect(s)
  if session ~= s then return end
  s.retry = math.min((s.retry or FirstRetrySeconds / 2) * 2, LongestRetrySeconds)
  EngineLog.Info("GameNet reconnecting in " .. s.retry .. " s")
  s.client:ConnectToServer(s.host, s.port, s.retry)
end

local function onMessage(s, body, id)
  if session ~= s or id == EchoId or id == HeartbeatId then return end
  local name = Schema.toClient[id]
  if name == nil then
    EngineLog.Warning("GameNet message " .. id .. " from the server is not one of the game's")
    return
  end
  local ok, msg = pcall(Protobuf.decode, name, body)
  if not ok then
    EngineLog.Error("GameNet " .. tostring(msg))
    return
  end
  if name == "LoginReply" then
    if not msg.ok then
      EngineLog.Warning("GameNet login refused: " .. msg.reason)
      dispatch(name, msg)
      endSession(s, msg.reason)
      return
    end
    s.retry = nil
    s.loggedIn = true
    GameNet.connected = true
    GameNet.reason = nil
    dispatch(name, msg)
    finishConnect(s, true, msg.hero)
    return
  end
  if name == "Refusal" and msg.closing then
    EngineLog.Warning("GameNet " .. msg.request .. " refused by the server, which closes: " .. msg.reason)
    dispatch(name, msg)
    endSession(s, msg.reason)
    return
  end
  if name == "ChatHistory" then
    GameNet.history = msg.lines
  elseif name == "ChatLine" then
    -- Kept, so a chat opened later starts with what was said meanwhile.
    local history = GameNet.history or {}
    history[#history + 1] = msg
    if #history > HistoryLines then table.remove(history, 1) end
    GameNet.history = history
  end
  dispatch(name, msg)
end

local function onConnect(s, up)
  if session ~= s then return end
  if not up then
    if not s.loggedIn then
      -- The first connection never came up: the caller decides whether to try again.
      endSession(s, "the game server cannot be reached")
      return
    end
    scheduleReconnect(s)
    return
  end
  s.client:SendMessage(Protobuf.encode("LoginRequest", { account_id = s.accountId, token = s.token }), Schema.toServer.LoginRequest)
  stopHeartbeats(s)
  s.heartbeat = s.client:StartRoutine(function()
    while true do
      -- Real time: a paused game (time scale 0) still keeps its connection.
      coroutine.yield(WaitForSecondsRealtime(GameNet.heartbeatSeconds))
      if s.client.isConnected then s.client:SendMessage("", HeartbeatId) end
    end
  end)
end

local function onClose(s)
  if session ~= s then return end
  stopHeartbeats(s)
  local was = GameNet.connected
  GameNet.connected = false
  if was then dispatch("Disconnected", {}) end
  if s.loggedIn then
    scheduleReconnect(s)
  else
    -- A connect that fails is reported as a close; so is a server that drops a client before its login.
    endSession(s, "the game server cannot be reached")
  end
end

-- Connects and logs in; done(true, hero) once logged in, done(false, reason) when the server is
-- not reached or refuses the login. A dropped connection later reconnects and logs in again
-- (handlers of "LoginReply" hear each login, of "Disconnected" each drop).
function GameNet.Connect(host, port, accountId, token, done)
  if session then endSession(session, "connected again") end
  local client = KeshGameClient.Instance
  local s = { client = client, host = host, port = port, accountId = accountId, token = token, done = done }
  session = s
  GameNet.connected = false
  GameNet.reason = nil
  client.OnConnectCallback = function(up) onConnect(s, up) end
  client.OnGetServerMessage = function(body, id) onMessage(s, body, id) end
  client.OnClose = function() onClose(s) end
  client:ConnectToServer(host, port)
end

-- Ends the connection without reconnecting.
function GameNet.Disconnect()
  if session then endSession(session, "disconnected") end
end

-- Sends a message by its .proto name; false while not logged in. Bad fields raise an error naming them.
function GameNet.Send(name, fields)
  local id = Schema.toServer[name]
  if id == nil then error("GameNet.Send: '" .. tostring(name) .. "' is not a message the server takes", 2) end
  local bytes = Protobuf.encode(name, fields or {})
  if not GameNet.connected or session == nil then
    EngineLog.Warning("GameNet " .. name .. " not sent: not connected")
    return false
  end
  session.client:SendMessage(bytes, id)
  return true
end

-- Calls fn(msg) for every message of that name; answers a handle for GameNet.Off.
function GameNet.On(name, fn)
  nextHandle = nextHandle + 1
  handlers[name] = handlers[name] or {}
  handlers[name][nextHandle] = fn
  return { name = name, id = nextHandle }
end

function GameNet.Off(handle)
  if handle == nil then return end
  local list = handlers[handle.name]
  if list then list[handle.id] = nil end
end

return GameNet
