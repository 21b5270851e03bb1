-- HUD pieces shared by the dungeon and the world map: plates, labels and buttons on the UI
-- manager's HUD layer, drawn with the shared UI atlas, and the event system the buttons need.


local FieldHud = {}

local UiBundle = "uibase.u3d"
local IconBundle = "atlasitem.u3d"
local Gold = Color.New(0.98, 0.9, 0.63, 1)
local Shadow = Color.New(0.05, 0.03, 0.08, 0.85)

local function sprite(bundle, name)
  local s = AssetBundleManager.LoadAsset(bundle, name, Sprite)
  if s == nil then EngineLog.Warning("FieldHud: no sprite '" .. name .. "' in " .. bundle) end
  return s
end

local function place(obj, parent, anchor, pos, size)
  obj.layer = GameUtil.UILayer
  local r = obj.rectTransform
  r:SetParent(parent, false)
  r.anchorMin = anchor
  r.anchorMax = anchor
  r.pivot = Vector2.New(0.5, 0.5)
  r.anchoredPosition = pos
  r.sizeDelta = size
  return r
end

-- A full-screen node on the HUD layer that owns everything a screen puts there.
function FieldHud.Root(name)
  local obj = SceneObject.New(name, RectNode)
  obj.layer = GameUtil.UILayer
  local r = obj.rectTransform
  r:SetParent(UIManager.Instance.HUDRoot, false)
  r.anchorMin = Vector2.zero
  r.anchorMax = Vector2.one
  r.sizeDelta = Vector2.zero
  r.anchoredPosition = Vector2.zero
  return obj
end

-- The scene's event system, made when there is none; the second result tells whether it was made here.
function FieldHud.EnsureEvents()
  if EventSystem.current ~= nil then return EventSystem.current, false end
  local obj = SceneObject.New("EventSystem")
  return obj:AddComponent(EventSystem), true
end

-- Whether the finger is on a HUD graphic (world objects under it do not count).
function FieldHud.OverUi()
  local events = EventSystem.current
  if events == nil or not events:IsPointerOverGameObject(0) then return false end
  local data = events:GetPointerData(0)
  local over = data ~= nil and data.pointerEnter or nil
  return over ~= nil and over.rectTransform ~= nil
end

function FieldHud.Plate(parent, name, spriteName, anchor, pos, size)
  local obj = SceneObject.New(name, RectNode)
  place(obj, parent, anchor, pos, size)
  local image = obj:AddComponent(Image)
  image.sprite = sprite(UiBundle, spriteName)
  image.type = ImageType.Sliced
  image.raycastTarget = false
  return obj
end

function FieldHud.Icon(parent, name, spriteName, pos, size, bundle)
  local obj = SceneObject.New(name, RectNode)
  place(obj, parent, Vector2.New(0.5, 0.5), pos, size)
  local image = obj:AddComponent(Image)
  image.sprite = sprite(bundle or IconBundle, spriteName)
  image.raycastTarget = false
  return obj
end

-- A text with a dark drop shadow behind it so it reads on any ground.
function FieldHud.Label(parent, name, text, fontSize, pos, size, alignment)
  local function make(n, offset, color)
    local obj = SceneObject.New(n, RectNode)
    place(obj, parent, Vector2.New(0.5, 0.5), pos + offset, size)
    local t = obj:AddComponent(Text)
    t.text = text
    t.fontSize = fontSize
    t.color = color
    t.alignment = alignment or TextAnchor.MiddleCenter
    t.raycastTarget = false
    return t
  end
  local shadow = make(name .. "Shadow", Vector2.New(2, -2), Shadow)
  local label = make(name, Vector2.zero, Gold)
  return { label = label, shadow = shadow, Set = function(self, s) self.label.text = s self.shadow.text = s end }
end

-- A button with its pressed look and a centred label; onClick runs with a click sound.
function FieldHud.Button(parent, name, look, anchor, pos, size, text, onClick)
  local obj = SceneObject.New(name, RectNode)
  place(obj, parent, anchor, pos, size)
  local image = obj:AddComponent(Image)
  image.sprite = sprite(UiBundle, look)
  image.type = ImageType.Sliced
  local button = obj:AddComponent(Button)
  button.targetGraphic = image
  button.transition = SelectionTransition.SpriteSwap
  button.pressedSprite = sprite(UiBundle, look .. "_pressed")
  button.onClick:AddListener(function()
    SoundManager.PlaySoundUI("click")
    onClick()
  end)
  local label = FieldHud.Label(obj.rectTransform, "Label", text, 24, Vector2.New(0, 3), size, TextAnchor.MiddleCenter)
  return { obj = obj, button = button, image = image, label = label }
end

return FieldHud
