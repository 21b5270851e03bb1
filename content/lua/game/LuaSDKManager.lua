-- Script side of the login SDK: the platform's answers arrive here, and a successful login is
-- carried on to the game server with the account id and session token the platform gave.

local LuaSDKManager = {}

local LoginMessage = 3

-- The platform's login text is its session: {"accountId":N,"token":"..."}.
local function readSession(text)
  if type(text) ~= "string" then return nil end
  local id = text:match('"accountId"%s*:%s*(%d+)')
  local token = text:match('"token"%s*:%s*"([%w%._%-]+)"')
  if id == nil or token == nil then return nil end
  return math.tointeger(tonumber(id)), token
end

local function loginToGameServer(id, token)
  local client = KeshGameClient.Instance
  client.OnGetServerMessage = function(body, msgId)
    if msgId ~= LoginMessage then return end
    if body:byte(1) == 0 then
      EngineLog.Info("LuaSDKManager game server login accepted")
    else
      EngineLog.Warning("LuaSDKManager game server login refused: " .. body:sub(2))
    end
  end
  client.OnConnectCallback = function(connected)
    if connected then
      client:SendMessage(string.pack("<i8", id) .. token, LoginMessage)
    else
      EngineLog.Warning("LuaSDKManager game server not reached")
    end
  end
  client:ConnectToServer(GameConfig.localConfig.loginServer, GameUtil.loginServerPort)
end

function LuaSDKManager:InitSDK()
  EngineLog.Info("LuaSDKManager InitSDK")
end

function LuaSDKManager:InitSucc()
  EngineLog.Info("LuaSDKManager InitSucc")
end

function LuaSDKManager:InitFailed()
  EngineLog.Warning("LuaSDKManager InitFailed")
end

function LuaSDKManager:LoginSucc(platform, sid, token, channel)
  local id, sessionToken = readSession(sid)
  if id == nil then
    EngineLog.Warning("LuaSDKManager login from " .. tostring(platform) .. " without a session")
    return
  end
  EngineLog.Info("LuaSDKManager LoginSucc " .. tostring(platform) .. " account " .. id)
  loginToGameServer(id, sessionToken)
end

function LuaSDKManager:LoginFailed(msg)
  EngineLog.Warning("LuaSDKManager LoginFailed " .. tostring(msg))
end

function LuaSDKManager:LogoutSucc()
  EngineLog.Info("LuaSDKManager LogoutSucc")
end

function LuaSDKManager:LogoutFailed(msg)
  EngineLog.Warning("LuaSDKManager LogoutFailed " .. tostring(msg))
end

return LuaSDKManager
