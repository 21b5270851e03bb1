-- Building blocks of the game's screens: nodes placed by their top-left corner in design pixels
-- (1280 x 720), pictures from the shared HUD sheet, labels that follow the language, and buttons
-- with the shading, the click effect and the click sound every button of the game has.

local TextTable = require("game.TextTable")

local Ui = {}

Ui.Common = "game/common.u3d"
Ui.ClickSound = "click"

Ui.Colors = {
  cream = Color(1.0, 0.96, 0.86, 1),
  gold = Color(1.0, 0.84, 0.45, 1),
  ink = Color(0.22, 0.15, 0.09, 1),
  dim = Color(0.72, 0.76, 0.86, 1),
  shadow = Color(0, 0, 0, 0.55),
}

local sprites = {}
local labels = {}
local listening = false

-- A sprite of a bundle (the HUD sheet by default), loaded once; nil with an error logged when missing.
function Ui.Sprite(name, bundle)
  bundle = bundle or Ui.Common
  local key = bundle .. "/" .. name
  local sprite = sprites[key]
  if sprite == nil then
    sprite = AssetBundleManager.LoadAsset(bundle, name, Sprite) or false
    if not sprite then EngineLog.Error("Ui: no sprite '" .. name .. "' in " .. bundle) end
    sprites[key] = sprite
  end
  return sprite or nil
end

-- The text of a key in the current language with {0}, {1}, ... filled in.
function Ui.Text(key, ...)
  local text = TextTable.Get(key) or ("[" .. tostring(key) .. "]")
  local args = { ... }
  return (text:gsub("{(%d+)}", function(i)
    local v = args[tonumber(i) + 1]
    return v ~= nil and tostring(v) or ""
  end))
end

-- A node whose top-left corner sits (x, y) design pixels right of and below its parent's top-left.
function Ui.Node(parent, name, x, y, w, h)
  local go = SceneObject(name, RectNode)
  local r = go.rectTransform
  r:SetParent(parent, false)
  r.anchorMin = Vector2(0, 1)
  r.anchorMax = Vector2(0, 1)
  r.pivot = Vector2(0, 1)
  r.sizeDelta = Vector2(w, h)
  r.anchoredPosition = Vector2(x, -y)
  GameUtil.SetLayer(r, GameUtil.UILayer)
  return go
end

-- A node covering its parent.
function Ui.Fill(parent, name)
  local go = SceneObject(name, RectNode)
  local r = go.rectTransform
  r:SetParent(parent, false)
  r.anchorMin = Vector2(0, 0)
  r.anchorMax = Vector2(1, 1)
  r.offsetMin = Vector2(0, 0)
  r.offsetMax = Vector2(0, 0)
  GameUtil.SetLayer(r, GameUtil.UILayer)
  return go
end

-- A picture of the HUD sheet; sheet pieces with a border are drawn sliced.
function Ui.Image(go, spriteName, color, sliced)
  local image = go:AddComponent(Image)
  if spriteName ~= nil then image.sprite = Ui.Sprite(spriteName) end
  if sliced then image.type = ImageType.Sliced end
  if color ~= nil then image.color = color end
  return image
end

function Ui.Panel(parent, name, x, y, w, h, spriteName)
  local go = Ui.Node(parent, name, x, y, w, h)
  Ui.Image(go, spriteName or "panel", nil, true)
  return go
end

-- Shows the label's text again in the current language.
local function localize(entry)
  local text = entry.key ~= nil and Ui.Text(entry.key, table.unpack(entry.args)) or entry.raw
  if entry.format ~= nil then text = entry.format(text) end
  entry.component.text = text
end

-- Drops the labels of closed screens (and shows the others again when asked).
local function sweep(relabel)
  local kept = {}
  for _, entry in ipairs(labels) do
    if not IsNull(entry.component) then
      if relabel then localize(entry) end
      kept[#kept + 1] = entry
    end
  end
  labels = kept
end

local function refreshAll()
  sweep(true)
end

-- Screens come and go: the list is swept whenever it has doubled since the last sweep.
local sweepAt = 256

-- Every label made here changes language with the text table; destroyed ones drop out.
local function listen()
  if listening then return end
  listening = true
  Localization.Instance:add_Localize(refreshAll)
end

-- opts: key (text key) and args, or text (a fixed text); size, color, align, rich (icons), wrap,
-- format (a function turning the looked-up text into the shown one), shadow (a dark copy behind).
-- Returns the text, its object and a setter taking new args (or a new fixed text).
function Ui.Label(parent, name, x, y, w, h, opts)
  local go = Ui.Node(parent, name, x, y, w, h)
  local setShadow = nil
  if opts.shadow then
    local back = Ui.Node(go.rectTransform, "Shadow", 2, 2, w, h)
    local shade = back:AddComponent(Text)
    shade.fontSize = opts.size or 24
    shade.alignment = opts.align or TextAnchor.MiddleLeft
    shade.color = Ui.Colors.shadow
    shade.raycastTarget = false
    if not opts.wrap then shade.horizontalOverflow = HorizontalWrapMode.Overflow end
    setShadow = Ui.Track(shade, opts)
  end
  local text = go:AddComponent(opts.rich and RichText or Text)
  text.fontSize = opts.size or 24
  text.alignment = opts.align or TextAnchor.MiddleLeft
  text.color = opts.color or Ui.Colors.cream
  text.raycastTarget = opts.rich and true or false
  if not opts.wrap then text.horizontalOverflow = HorizontalWrapMode.Overflow end
  local setText = Ui.Track(text, opts)
  return text, go, function(...)
    if setShadow ~= nil then setShadow(...) end
    setText(...)
  end
end

-- Keeps a text component showing a key in the current language; returns a setter for new args
-- (or, for a fixed text, the new text).
function Ui.Track(component, opts)
  listen()
  if #labels >= sweepAt then
    sweep(false)
    sweepAt = math.max(256, 2 * #labels)
  end
  local entry = { component = component, key = opts.key, args = opts.args or {}, raw = opts.text or "", format = opts.format }
  labels[#labels + 1] = entry
  localize(entry)
  return function(...)
    if entry.key ~= nil then entry.args = { ... } else entry.raw = tostring((...)) end
    localize(entry)
  end
end

-- A button: a sliced face, an optional icon and caption, the press shading and the shared click
-- effect; onClick runs guarded so a fault in it reaches the screen switcher.
function Ui.Button(parent, name, x, y, w, h, opts)
  local go = Ui.Node(parent, name, x, y, w, h)
  local face = Ui.Image(go, opts.sprite or "button_blue", nil, opts.sliced ~= false)
  local shading = go:AddComponent(UIButton)
  shading.mImage = face
  local captionLeft = 0
  if opts.icon ~= nil then
    local size = opts.iconSize or math.min(w, h) - 24
    local ix = opts.key ~= nil and 14 or (w - size) / 2
    local icon = Ui.Node(go.rectTransform, "Icon", ix, (h - size) / 2 - 3, size, size)
    Ui.Image(icon, opts.icon, nil, false).raycastTarget = false
    captionLeft = ix + size
  end
  if opts.key ~= nil or opts.text ~= nil then
    Ui.Label(go.rectTransform, "Label", captionLeft, -3, w - captionLeft, h, {
      key = opts.key, text = opts.text, args = opts.args, size = opts.size or 26,
      color = opts.color or Ui.Colors.cream, align = TextAnchor.MiddleCenter, shadow = true,
    })
  end
  local listener = EventListener.Get(go, nil, true)
  listener.onDown = function() shading:SetUIEffect(UIEffectType.Dark) end
  listener.onUp = function() shading:SetUIEffect(UIEffectType.None) end
  listener.onExit = function() shading:SetUIEffect(UIEffectType.None) end
  local guarded = require("game.ui.Screens").Guard(opts.onClick or function() end, name)
  listener.onClick = function()
    SoundManager.PlaySoundUI(Ui.ClickSound)
    guarded()
  end
  return go, shading
end

-- A full-screen blocker under a window, so taps outside it do not reach the HUD below.
function Ui.Blocker(parent, name, alpha)
  local go = Ui.Fill(parent, name)
  local image = go:AddComponent(Image)
  image.color = Color(0, 0, 0, alpha or 0.45)
  return go
end

function Ui.Destroy(go)
  if go ~= nil and not IsNull(go) then GameUtil.Destroy(go) end
end

return Ui
