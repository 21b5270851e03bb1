-- The screen switcher: one screen at a time, changed behind a short fade to black, with the shared
-- context every screen opens with. Escape (the back key) returns to the town. A screen that fails
-- to load, to open, or in one of its guarded callbacks is closed and an error notice offers the town.

local Screens = {}

Screens.Modules = {
  login = "game.ui.LoginScreen",
  town = "game.town.TownScreen",
  chat = "game.chat.ChatScreen",
  dungeon = "game.dungeon.DungeonScreen",
  world = "game.world.WorldScreen",
  settings = "game.settings.SettingsScreen",
}

Screens.FadeTime = 0.2
Screens.context = nil
Screens.current = nil
Screens.currentName = nil

local fader = nil
local fade = nil            -- { phase = "out" | "in", t = seconds, target = name }
local noticeUp = false

local function traceback(err)
  return debug.traceback(tostring(err), 2)
end

-- The black veil drawn over every window but under the dialogs.
local function veil()
  if fader ~= nil and not IsNull(fader) then return fader end
  local root = UIManager.Instance.DialogRoot
  local go = SceneObject("ScreenFade", RectNode)
  local r = go.rectTransform
  r:SetParent(root, false)
  r.anchorMin = Vector2(0, 0)
  r.anchorMax = Vector2(1, 1)
  r.offsetMin = Vector2(0, 0)
  r.offsetMax = Vector2(0, 0)
  r:SetAsFirstSibling()
  GameUtil.SetLayer(r, GameUtil.UILayer)
  local image = go:AddComponent(Image)
  image.color = Color(0, 0, 0, 0)
  fader = image
  go:SetActive(false)
  return image
end

local function setVeil(alpha)
  local image = veil()
  image.color = Color(0, 0, 0, alpha)
  -- While it shows it also keeps taps off the screens changing under it.
  image.gameObject:SetActive(alpha > 0)
end

local function closeCurrent()
  local screen = Screens.current
  Screens.current = nil
  Screens.currentName = nil
  if screen ~= nil and type(screen.Close) == "function" then
    local ok, err = xpcall(screen.Close, traceback)
    if not ok then EngineLog.Error("Screens: closing failed: " .. err) end
  end
end

-- Tells the player a screen broke; OK goes to the town (a broken town is tried again).
function Screens.Fail(name, err)
  EngineLog.Error("Screens: the screen '" .. tostring(name) .. "' failed: " .. tostring(err))
  closeCurrent()
  if noticeUp then return end
  noticeUp = true
  local Ui = require("game.ui.Ui")
  UI.Dialog.ShowMessage(Ui.Text(1306), function()
    noticeUp = false
    Screens.Show("town")
  end, false, false)
  local box = UI.Dialog.current
  if box ~= nil then
    local title = box.transform:Find("header/Title")
    if title ~= nil then title.gameObject:GetComponent(Text).text = Ui.Text(1004) end
  end
end

local function open(name)
  local module = Screens.Modules[name]
  if module == nil then
    Screens.Fail(name, "no such screen")
    return
  end
  local loaded, screen = xpcall(require, traceback, module)
  if not loaded or type(screen) ~= "table" or type(screen.Open) ~= "function" then
    Screens.Fail(name, loaded and (module .. " is not a screen") or screen)
    return
  end
  Screens.current = screen
  Screens.currentName = name
  -- Frame figures (--stats) are kept per screen.
  FrameProfile.section = name
  local ok, err = xpcall(screen.Open, traceback, Screens.context)
  if not ok then
    Screens.Fail(name, err)
    return
  end
  EngineLog.Info("Screens: " .. name .. " open")
end

-- Switches to the screen of that name behind the fade; a later call while fading wins.
function Screens.Show(name)
  if Screens.context == nil then error("Screens.Show before Screens.Start") end
  if fade ~= nil then
    fade.target = name
    return
  end
  fade = { phase = "out", t = 0, target = name }
  if Screens.current == nil then fade.t = Screens.FadeTime end
end

-- Wraps a screen's callback: a fault in it closes the screen with the error notice.
function Screens.Guard(fn, label)
  return function(...)
    local ok, err = xpcall(fn, traceback, ...)
    if not ok then Screens.Fail(Screens.currentName or label, err) end
    return err
  end
end

function Screens.Back()
  if UI.Dialog.isShow then
    UI.Dialog.Hide(1, nil)
    return
  end
  local screen = Screens.current
  if screen ~= nil and type(screen.OnBack) == "function" and screen.OnBack() then return end
  local name = Screens.currentName
  if name ~= nil and name ~= "town" and name ~= "login" then Screens.Show("town") end
end

local function stepFade(dt)
  if fade == nil then return end
  fade.t = fade.t + dt
  if fade.phase == "out" then
    setVeil(math.min(1, fade.t / Screens.FadeTime))
    if fade.t < Screens.FadeTime then return end
    closeCurrent()
    open(fade.target)
    fade.phase = "in"
    fade.t = 0
    return
  end
  local alpha = 1 - fade.t / Screens.FadeTime
  if alpha <= 0 then
    setVeil(0)
    fade = nil
  else
    setVeil(alpha)
  end
end

-- Once a frame, from the script update function.
function Screens.Update()
  local dt = GameClock.unscaledDeltaTime
  stepFade(dt)
  local screen = Screens.current
  if screen ~= nil and type(screen.Update) == "function" then
    local ok, err = xpcall(screen.Update, traceback, dt)
    if not ok then Screens.Fail(Screens.currentName, err) end
  end
end

function Screens.IsFading()
  return fade ~= nil
end

-- The back key reaches the game through the touch input, which also repeats it while held.
local function listenForBack()
  local go = SceneObject.Find("BackKey")
  if go == nil then
    go = SceneObject("BackKey")
    Scenes.MakePersistent(go)
    go:AddComponent(KeshTouchInput)
  end
  go:GetComponent(KeshTouchInput).backButtonEventHandler = Screens.Guard(Screens.Back, "back")
end

-- Starts the flow on a context; the first screen comes up without a fade out. Started again (the
-- scripts run anew after an update), the open screen closes first.
function Screens.Start(context, first)
  closeCurrent()
  fade = nil
  Screens.context = context
  listenForBack()
  context.back = context.back or function() Screens.Show("town") end
  Screens.Show(first or "login")
end

return Screens
