-- Script side of the login SDK: the platform's answers arrive here, and a successful login is
-- carried on to the game server (game.net.Login) with the account id and session token it gave.

local LuaSDKManager = {}

-- The platform's login text is its session: {"accountId":N,"token":"..."}.
local function readSession(text)
  if type(text) ~= "string" then return nil end
  local id = text:match('"accountId"%s*:%s*(%d+)')
  local token = text:match('"token"%s*:%s*"([%w%._%-]+)"')
  if id == nil or token == nil then return nil end
  return math.tointeger(tonumber(id)), token
end

function LuaSDKManager:InitSDK()
  require("game.net.Login").platformStarted = true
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
    require("game.net.Login").OnPlatformFailed("the platform's login carried no session")
    return
  end
  EngineLog.Info("LuaSDKManager LoginSucc " .. tostring(platform) .. " account " .. id)
  require("game.net.Login").OnPlatformSession(id, sessionToken)
end

function LuaSDKManager:LoginFailed(msg)
  EngineLog.Warning("LuaSDKManager LoginFailed " .. tostring(msg))
  require("game.net.Login").OnPlatformFailed(msg)
end

function LuaSDKManager:LogoutSucc()
  EngineLog.Info("LuaSDKManager LogoutSucc")
end

function LuaSDKManager:LogoutFailed(msg)
  EngineLog.Warning("LuaSDKManager LogoutFailed " .. tostring(msg))
end

return LuaSDKManager
