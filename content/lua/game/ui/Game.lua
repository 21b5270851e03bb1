-- Starts the game once the scripts run: the boot screen gives way to the title screen, and from
-- there the screen switcher takes over. Scenes that only borrow the scripts (the showcase scenes)
-- keep their own picture.

local Screens = require("game.ui.Screens")

local Game = {}

-- The scenes in which the scripts are the game.
Game.Scenes = { start = true, scripts = true }

Game.started = false

-- The UI canvas draws with its own camera; a scene without a camera gets one to clear the picture.
local function ensureStage()
  if EventSystem.current == nil then SceneObject("EventSystem"):AddComponent(EventSystem) end
  if Camera.main == nil then
    local camera = SceneObject("Main Camera"):AddComponent(Camera)
    camera.isMainCamera = true
    camera.backgroundColor = Color(0.03, 0.04, 0.08, 1)
  end
end

function Game.Start()
  local scene = Scenes.Active
  if scene == nil or not Game.Scenes[scene.name] then return end
  ensureStage()
  -- Started without the boot, the bundle manager (the manifest and the icon sheet of rich texts)
  -- is not up yet.
  if AssetBundleManager.Instance == nil then AssetBundleManager.Initialize() end
  -- The HUD sheet serves every screen: open for the whole run.
  AssetBundleManager.LoadAtlas(require("game.ui.Ui").Common)
  require("game.settings.SettingsScreen").ApplyDebugOverlay()
  Screens.Start({ hero = nil, net = nil })
  Game.started = true
  Game.bootShowing = true
end

function Game.Update()
  if not Game.started then return end
  Screens.Update()
  -- The boot screen stays until the first screen of the game covers the picture.
  if Game.bootShowing and Screens.current ~= nil then
    Game.bootShowing = false
    local boot = SceneObject.Find("Bootstrap")
    if boot ~= nil then
      GameUtil.Destroy(boot)
      EngineLog.Info("Game: the boot screen gives way to the " .. Screens.currentName .. " screen")
    end
  end
end

return Game
