-- The way into the game: the platform's login (on the desktop a guest account at the local
-- account service) gives an account id and session token, GameNet takes them to the game server,
-- and the hero it answers becomes the screens' context. Every platform login is carried on to the
-- game server, also one the SDK starts by itself at start-up.

local GameNet = require("game.net.GameNet")

local Login = {
  -- "idle", "platform" (waiting for the SDK), "server" (waiting for the game server), "done", "failed"
  state = "idle",
  context = nil,
  -- set by game.LuaSDKManager once the SDK has been started
  platformStarted = false,
}

local waiting = {}
-- The game server's reason for a token past its lifetime.
local ExpiredToken = "token expired"
local heroHandle = nil

-- Copies a Hero message into the screens' hero table (kept, so holders see the changes).
function Login.FillHero(hero, msg)
  hero.id = msg.id
  hero.name = msg.name
  hero.gold = msg.gold
  hero.level = msg.level
  hero.world = hero.world or {}
  hero.world.x, hero.world.y = msg.world_x, msg.world_y
  hero.dungeon = hero.dungeon or {}
  hero.dungeon.floor, hero.dungeon.seed = msg.dungeon_floor, msg.dungeon_seed
  hero.dungeon.x, hero.dungeon.y = msg.dungeon_x, msg.dungeon_y
  return hero
end

local function finish(ok, result)
  Login.state = ok and "done" or "failed"
  local callbacks = waiting
  waiting = {}
  for _, done in ipairs(callbacks) do
    local called, err = xpcall(done, debug.traceback, ok, result)
    if not called then EngineLog.Error("Login callback failed: " .. tostring(err)) end
  end
end

local function contextFor(heroMsg)
  local context = Login.context or { net = GameNet }
  context.hero = Login.FillHero(context.hero or {}, heroMsg)
  Login.context = context
  if heroHandle == nil then
    -- Later answers of the server (gold, a login after a reconnect) keep the same table current.
    heroHandle = GameNet.On("Hero", function(msg) Login.FillHero(Login.context.hero, msg) end)
    GameNet.On("LoginReply", function(msg)
      if msg.ok then
        Login.FillHero(Login.context.hero, msg.hero)
      elseif msg.reason == ExpiredToken and Login.state == "done" then
        -- A reconnect after the session's token ran out: the platform gives a new one.
        EngineLog.Info("Login session expired; logging in again")
        Login.state = "idle"
        Login.Start(function(ok, result)
          if not ok then EngineLog.Warning("Login again failed: " .. tostring(result)) end
        end)
      end
    end)
  end
  return context
end

-- The platform's answer: an account session to take to the game server.
function Login.OnPlatformSession(accountId, token)
  Login.state = "server"
  local port = GameUtil.loginServerPort
  local host = GameConfig.localConfig.loginServer
  GameNet.Connect(host, port, accountId, token, function(ok, heroOrReason)
    if ok and heroOrReason == nil then
      finish(false, "the game server answered the login without a hero")
    elseif ok then
      EngineLog.Info("Login game server login accepted: hero " .. heroOrReason.name .. " on " .. host .. ":" .. port)
      finish(true, contextFor(heroOrReason))
    else
      finish(false, heroOrReason)
    end
  end)
end

function Login.OnPlatformFailed(reason)
  finish(false, tostring(reason))
end

-- onDone(true, context) once the hero is in, or onDone(false, reason). A login already done
-- answers at once; one under way answers when it ends; otherwise the platform login starts.
function Login.Start(onDone)
  if Login.state == "done" and GameNet.connected then
    onDone(true, Login.context)
    return
  end
  waiting[#waiting + 1] = onDone
  if Login.state == "platform" or Login.state == "server" then return end
  Login.state = "platform"
  local sdk = KeshSDKManager.Instance
  -- The SDK's start logs in by itself; once started, a login is asked for.
  if Login.platformStarted then sdk:Login() else sdk:InitSDK() end
end

return Login
