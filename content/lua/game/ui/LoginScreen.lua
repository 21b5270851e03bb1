-- The title screen: the harbour behind the game's crest and name, and a guest login. The login
-- goes through the network module when the game has one (waiting screen while it talks to the
-- servers); without it, or when the servers are not there, the player enters the town offline.

local Ui = require("game.ui.Ui")
local Screens = require("game.ui.Screens")

local LoginScreen = { name = "login" }

-- Offline the short wait still shows, so the tap is answered before the town comes up.
local OfflineWait = 0.6
-- A login that has not answered by then is given up, and the town is played offline.
LoginScreen.LoginTimeout = 20

local root = nil
local pendingOffline = nil
local waitingLogin = nil
local busy = false

-- The hero of a player without a server; the town keeps changes in the context only.
function LoginScreen.OfflineHero()
  return {
    id = 0, name = "Aria", gold = 1250, level = 7,
    world = { x = 12, y = 9 },
    dungeon = { floor = 1, seed = 20170, x = 0, y = 0 },
  }
end

-- A hero as the server sends it (the message's field names) in the shape the screens share. The
-- login's context answers with its hero table as it is: the login keeps that one current.
function LoginScreen.HeroFromMessage(msg)
  if type(msg) ~= "table" then return nil end
  if type(msg.hero) == "table" then return LoginScreen.HeroFromMessage(msg.hero) end
  if type(msg.world) == "table" then return msg end
  return {
    id = msg.id or 0, name = msg.name or "", gold = msg.gold or 0, level = msg.level or 1,
    world = { x = msg.world_x or 0, y = msg.world_y or 0 },
    dungeon = { floor = msg.dungeon_floor or 1, seed = msg.dungeon_seed or 0, x = msg.dungeon_x or 0, y = msg.dungeon_y or 0 },
  }
end

local function enter(context, hero, net)
  context.hero = hero
  context.net = net
  busy = false
  waitingLogin = nil
  UI.Dialog.CloseWaiting()
  Screens.Show("town")
end

-- Without a server the game goes on offline; a refused login says why first.
local function enterOffline(context, reason)
  enter(context, LoginScreen.OfflineHero(), nil)
  if reason ~= nil then
    EngineLog.Info("LoginScreen: offline (" .. tostring(reason) .. ")")
    UI.Dialog.Alert(Ui.Text(1305, tostring(reason)) .. "\n" .. Ui.Text(1304))
  else
    UI.Dialog.Alert(Ui.Text(1304))
  end
end

local function login(context)
  if busy then return end
  busy = true
  UI.Dialog.ShowWaiting(Ui.Text(1303))
  local found, Login = pcall(require, "game.net.Login")
  if not found or type(Login) ~= "table" or type(Login.Start) ~= "function" then
    EngineLog.Info("LoginScreen: no network login in this build; entering offline")
    pendingOffline = OfflineWait
    return
  end
  waitingLogin = LoginScreen.LoginTimeout
  Login.Start(Screens.Guard(function(ok, heroOrReason)
    -- An answer after the time-out (or a second one) changes nothing.
    if waitingLogin == nil then return end
    if ok then
      local _, net = pcall(require, "game.net.GameNet")
      enter(context, LoginScreen.HeroFromMessage(heroOrReason), type(net) == "table" and net or nil)
    else
      enterOffline(context, heroOrReason)
    end
  end, "login"))
end

function LoginScreen.Open(context)
  busy = false
  pendingOffline = nil
  waitingLogin = nil
  local ui = UIManager.Instance
  root = Ui.Fill(ui.ContentRoot, "LoginScreen")
  local view = Ui.Fill(root.rectTransform, "View")
  local picture = view:AddComponent(Image)
  picture.sprite = Ui.Sprite("town_view", "game/town.u3d")
  picture.raycastTarget = false
  local dim = Ui.Fill(root.rectTransform, "Dim"):AddComponent(Image)
  dim.color = Color(0.03, 0.03, 0.1, 0.45)
  dim.raycastTarget = false

  local crest = Ui.Node(root.rectTransform, "Crest", 528, 40, 224, 224)
  Ui.Image(crest, "crest").raycastTarget = false
  local ribbon = Ui.Panel(root.rectTransform, "TitleRibbon", 300, 270, 680, 96, "ribbon")
  ribbon:GetComponent(Image).raycastTarget = false
  Ui.Label(ribbon.rectTransform, "Title", 0, -4, 680, 96, { key = 1301, size = 48, color = Ui.Colors.gold, align = TextAnchor.MiddleCenter, shadow = true })

  Ui.Button(root.rectTransform, "GuestLogin", 470, 440, 340, 92, {
    sprite = "button_gold", key = 1302, size = 34, color = Ui.Colors.ink,
    onClick = function() login(context) end,
  })
  Ui.Label(root.rectTransform, "Hint", 0, 550, 1280, 40, { key = 1307, size = 24, color = Ui.Colors.dim, align = TextAnchor.MiddleCenter })
  Ui.Label(root.rectTransform, "Version", 980, 676, 280, 32, { key = 6012, args = { GameUtil.getGameVersion() }, size = 18, color = Ui.Colors.dim, align = TextAnchor.MiddleRight })
end

function LoginScreen.Update(dt)
  if waitingLogin ~= nil then
    waitingLogin = waitingLogin - dt
    if waitingLogin <= 0 then
      waitingLogin = nil
      enterOffline(Screens.context, "timeout")
    end
  end
  if pendingOffline == nil then return end
  pendingOffline = pendingOffline - dt
  if pendingOffline <= 0 then
    pendingOffline = nil
    enterOffline(Screens.context, nil)
  end
end

function LoginScreen.Close()
  pendingOffline = nil
  waitingLogin = nil
  Ui.Destroy(root)
  root = nil
end

return LoginScreen
