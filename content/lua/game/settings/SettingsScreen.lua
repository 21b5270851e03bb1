-- Settings over the dimmed town: the language (every label changes at once), music and effect
-- volume with mute (the sound manager keeps them), and the debug overlay with the frame rate.

local Ui = require("game.ui.Ui")
local TextTable = require("game.TextTable")

local SettingsScreen = { name = "settings" }

SettingsScreen.DebugKey = "game.debugOverlay"

-- Language codes of the device with their own names.
local Languages = {
  { AbLanguageManager.Chinese, 6013 },
  { AbLanguageManager.English, 6014 },
  { AbLanguageManager.Vietnamese, 6015 },
}

local root = nil
local languageButtons = {}
local onLocalize = nil
SettingsScreen.sliders = {}
SettingsScreen.toggles = {}

local function highlightLanguage()
  local selected = AbLanguageManager.LocalLanguage
  for code, entry in pairs(languageButtons) do
    if not IsNull(entry.image) then
      entry.image.sprite = Ui.Sprite(code == selected and "button_gold" or "button_blue")
    end
  end
end

-- A check box: its picture follows the state; toggling calls changed(on).
local function checkBox(parent, name, x, y, on, changed)
  local go = Ui.Node(parent, name, x, y, 48, 48)
  local image = Ui.Image(go, on and "check_on" or "check_off")
  local box = { on = on }
  function box.Set(value)
    box.on = value
    image.sprite = Ui.Sprite(value and "check_on" or "check_off")
  end
  local listener = EventListener.Get(go, nil, true)
  listener.onClick = require("game.ui.Screens").Guard(function()
    SoundManager.PlaySoundUI(Ui.ClickSound)
    box.Set(not box.on)
    changed(box.on)
  end, "settings")
  SettingsScreen.toggles[name] = box
  return box
end

-- A horizontal slider from 0 to 1 with a percentage beside it.
local function slider(parent, name, x, y, value, changed)
  local go = Ui.Node(parent, name, x, y, 330, 40)
  Ui.Image(go, "bar_track", nil, true)
  local fill = Ui.Fill(go.rectTransform, "Fill")
  Ui.Image(fill, "bar_fill", nil, true).raycastTarget = false
  local handle = SceneObject("Handle", RectNode)
  local h = handle.rectTransform
  h:SetParent(go.rectTransform, false)
  h.pivot = Vector2(0.5, 0.5)
  -- The slider stretches the knob over the track's height; it stands 8 pixels taller.
  h.sizeDelta = Vector2(48, 8)
  GameUtil.SetLayer(h, GameUtil.UILayer)
  Ui.Image(handle, "knob")
  local percent, _, setPercent = Ui.Label(parent, name .. "Value", x + 346, y, 90, 40, { text = "", size = 24, color = Ui.Colors.gold })
  local control = go:AddComponent(Slider)
  control.fillRect = fill.rectTransform
  control.handleRect = h
  control.minValue = 0
  control.maxValue = 1
  control.value = value
  setPercent(math.floor(value * 100 + 0.5) .. "%")
  control.onValueChanged:AddListener(require("game.ui.Screens").Guard(function(v)
    setPercent(math.floor(v * 100 + 0.5) .. "%")
    changed(v)
  end, "settings"))
  SettingsScreen.sliders[name] = control
  return control, percent
end

-- The frame-rate readout and the debug overlay; the choice is kept between runs.
function SettingsScreen.SetDebugOverlay(on)
  SettingsStore.SetInt(SettingsScreen.DebugKey, on and 1 or 0)
  SettingsScreen.ApplyDebugOverlay()
end

function SettingsScreen.ApplyDebugOverlay()
  local on = SettingsStore.GetInt(SettingsScreen.DebugKey, 0) == 1
  GameUtil.isDebug = on
  if on then
    local fps = FPS.Instance
    fps.enabled = true
    local label = fps.transform:Find(FPS.LabelName)
    if label ~= nil then label.gameObject:SetActive(true) end
    KeshDebug.CreateInstance()
    KeshDebug.Log({ "debug overlay on", "version " .. GameUtil.getGameVersion() })
  else
    local singleton = SceneObject.Find("/_Singleton_")
    local existing = singleton ~= nil and singleton:GetComponent(FPS) or nil
    if existing ~= nil then
      existing.enabled = false
      local label = existing.transform:Find(FPS.LabelName)
      if label ~= nil then label.gameObject:SetActive(false) end
    end
    KeshDebug.Clear()
  end
end

local function row(parent, name, key, y)
  Ui.Label(parent, name, 60, y, 240, 48, { key = key, size = 28, color = Ui.Colors.cream, shadow = true })
end

function SettingsScreen.Open(context)
  languageButtons = {}
  SettingsScreen.sliders = {}
  SettingsScreen.toggles = {}
  local ui = UIManager.Instance
  root = Ui.Fill(ui.ContentRoot, "SettingsScreen")
  local view = Ui.Fill(root.rectTransform, "View"):AddComponent(Image)
  view.sprite = Ui.Sprite("town_view", "game/town.u3d")
  Ui.Blocker(root.rectTransform, "Dim", 0.55)
  local panel = Ui.Panel(root.rectTransform, "Panel", 250, 56, 780, 620)
  local p = panel.rectTransform
  local ribbon = Ui.Panel(p, "Title", 230, -22, 320, 76, "ribbon")
  Ui.Label(ribbon.rectTransform, "Text", 0, -3, 320, 76, { key = 6001, size = 34, color = Ui.Colors.gold, align = TextAnchor.MiddleCenter, shadow = true })

  row(p, "LanguageLabel", 6002, 90)
  for i, entry in ipairs(Languages) do
    local code, key = entry[1], entry[2]
    local button = Ui.Button(p, "Language" .. code, 300 + (i - 1) * 150, 86, 140, 56, {
      sprite = "button_blue", key = key, size = 22,
      onClick = function()
        TextTable.SetLanguage(code)
        highlightLanguage()
      end,
    })
    languageButtons[code] = { image = button:GetComponent(Image) }
  end

  row(p, "MusicLabel", 6003, 180)
  slider(p, "MusicVolume", 300, 184, SoundManager.GetMusicVolume(), function(v) SoundManager.SetMusicVolume(v) end)
  Ui.Label(p, "MusicMuteLabel", 560, 232, 120, 40, { key = 6021, size = 20, color = Ui.Colors.dim, align = TextAnchor.MiddleRight })
  checkBox(p, "MusicMute", 690, 228, SoundManager.GetMusicMuted(), function(on) SoundManager.SetMusicMuted(on) end)

  row(p, "SoundLabel", 6004, 300)
  slider(p, "SoundVolume", 300, 304, SoundManager.GetSoundVolume(), function(v) SoundManager.SetSoundVolume(v) end)
  Ui.Label(p, "SoundMuteLabel", 560, 352, 120, 40, { key = 6021, size = 20, color = Ui.Colors.dim, align = TextAnchor.MiddleRight })
  checkBox(p, "SoundMute", 690, 348, SoundManager.GetSoundMuted(), function(on) SoundManager.SetSoundMuted(on) end)

  row(p, "DebugLabel", 6022, 420)
  checkBox(p, "DebugOverlay", 690, 420, SettingsStore.GetInt(SettingsScreen.DebugKey, 0) == 1, SettingsScreen.SetDebugOverlay)

  Ui.Button(p, "Back", 280, 512, 220, 72, {
    sprite = "button_gold", key = 1006, size = 28, color = Ui.Colors.ink,
    onClick = function() context.back() end,
  })
  Ui.Label(p, "Version", 480, 572, 280, 32, { key = 6012, args = { GameUtil.getGameVersion() }, size = 18, color = Ui.Colors.dim, align = TextAnchor.MiddleRight })
  highlightLanguage()
  panel:AddComponent(CanvasController)
  -- The language can also change from elsewhere (a script, a test): the buttons follow.
  onLocalize = highlightLanguage
  Localization.Instance:add_Localize(onLocalize)
end

function SettingsScreen.Close()
  if onLocalize ~= nil then
    Localization.Instance:remove_Localize(onLocalize)
    onLocalize = nil
  end
  Ui.Destroy(root)
  root = nil
  languageButtons = {}
  SettingsScreen.sliders = {}
  SettingsScreen.toggles = {}
end

return SettingsScreen
