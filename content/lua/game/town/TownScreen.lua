-- The harbour town: the painted view with its lanterns glowing, the HUD (hero, level, gold, the
-- menu to every other screen), the shop window, the share button, the town music and, on the
-- first start, the tutorial pointing at the dungeon.

local Ui = require("game.ui.Ui")
local Screens = require("game.ui.Screens")
local Shop = require("game.town.Shop")
local Tutorial = require("game.town.Tutorial")

local TownScreen = { name = "town" }

TownScreen.Bundle = "game/town.u3d"
TownScreen.Music = "town"

-- Menu along the bottom: object name, icon, caption key, what it does.
local Menu = {
  { "Chat", "icon_chat", 3011, function() Screens.Show("chat") end },
  { "Dungeon", "icon_sword", 2017, function() Tutorial.Finish() Screens.Show("dungeon") end },
  { "WorldMap", "icon_map", 5001, function() Screens.Show("world") end },
  { "Shop", "icon_bag", 2018, function() Shop.Open(Screens.context, TownScreen.RefreshHero) end },
  { "Share", "icon_share", 2019, function() TownScreen.Share() end },
  { "Settings", "icon_gear", 6001, function() Screens.Show("settings") end },
}
local MenuLeft, MenuTop, MenuSize, MenuStep = 236, 572, 100, 138

-- Lantern glow levels, made once: the flicker picks among them instead of making colours each frame.
local GlowLevels = {}
for i = 0, 31 do GlowLevels[i + 1] = Color(1, 0.75, 0.4, 0.24 + 0.28 * i / 31) end

local view, hud = nil, nil
local glows = {}
local clock = 0
local setName, setLevel, setGold = nil, nil, nil
local heroHandle = nil
TownScreen.buttons = {}

local function formatGold(n)
  local s = tostring(math.floor(n))
  local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""))
end

-- Shows the hero's values again after the shop or the server changed them.
function TownScreen.RefreshHero()
  local hero = Screens.context and Screens.context.hero
  if hero == nil or setGold == nil then return end
  setName(hero.name)
  setGold(formatGold(hero.gold))
  setLevel(hero.level)
end

local function buildView(ui)
  view = AssetBundleManager.InstantiateGameObject(TownScreen.Bundle, "TownView")
  if view == nil then error("the town view could not be made from " .. TownScreen.Bundle) end
  local r = view.rectTransform
  r:SetParent(ui.ContentRoot, false)
  r.anchorMin = Vector2(0, 0)
  r.anchorMax = Vector2(1, 1)
  r.offsetMin = Vector2(0, 0)
  r.offsetMax = Vector2(0, 0)
  -- Beneath both heads-up displays and every window.
  r:SetAsFirstSibling()
  glows = {}
  for i = 0, r.childCount - 1 do
    glows[#glows + 1] = r:GetChild(i).gameObject:GetComponent(Image)
  end
end

local function buildHeroPanel(parent, hero)
  local panel = Ui.Panel(parent, "HeroPanel", 18, 14, 400, 104)
  local ring = Ui.Node(panel.rectTransform, "Avatar", 12, 10, 84, 84)
  Ui.Image(ring, "button_round").raycastTarget = false
  local crest = Ui.Node(ring.rectTransform, "Crest", 4, 4, 76, 76)
  Ui.Image(crest, "crest").raycastTarget = false
  local _, _, name = Ui.Label(panel.rectTransform, "Name", 110, 14, 280, 40, { text = hero.name, size = 30, color = Ui.Colors.cream, shadow = true })
  setName = name
  local _, _, set = Ui.Label(panel.rectTransform, "Level", 110, 56, 280, 34, { key = 1009, args = { hero.level }, size = 22, color = Ui.Colors.gold })
  setLevel = set
end

local function buildPurse(parent, hero)
  local purse = Ui.Panel(parent, "Purse", 1032, 22, 230, 64, "panel_dark")
  local coin = Ui.Node(purse.rectTransform, "Coin", 12, 8, 48, 48)
  local image = coin:AddComponent(Image)
  image.sprite = Ui.Sprite("coin", "atlasitem.u3d")
  image.raycastTarget = false
  local _, _, set = Ui.Label(purse.rectTransform, "Gold", 68, 4, 150, 56, { text = formatGold(hero.gold), size = 30, color = Ui.Colors.gold, align = TextAnchor.MiddleRight, shadow = true })
  setGold = set
end

local function buildMenu(parent)
  TownScreen.buttons = {}
  local bar = Ui.Panel(parent, "MenuBar", MenuLeft - 30, MenuTop + 40, #Menu * MenuStep + 22, 104, "panel_dark")
  bar:GetComponent(Image).raycastTarget = false
  for i, item in ipairs(Menu) do
    local name, icon, key, action = item[1], item[2], item[3], item[4]
    local x = MenuLeft + (i - 1) * MenuStep
    local button = Ui.Button(parent, name, x, MenuTop, MenuSize, MenuSize, {
      sprite = "button_round", sliced = false, icon = icon, iconSize = 58, onClick = action,
    })
    Ui.Label(parent, name .. "Caption", x - 20, MenuTop + MenuSize + 2, MenuSize + 40, 34, {
      key = key, size = 20, color = Ui.Colors.cream, align = TextAnchor.MiddleCenter, shadow = true,
    })
    TownScreen.buttons[name] = button
  end
end

function TownScreen.Share()
  local manager = SharedSDKManager.Instance
  if manager == nil then
    UI.Dialog.Alert(Ui.Text(2033))
    return
  end
  local Share = require("game.share.LuaShareManager")
  Share.onResult = function(ok)
    UI.Dialog.Alert(Ui.Text(ok and 2032 or 2033))
  end
  manager:ShareWebpage(SharePlatform.WeChat, Ui.Text(2035), "https://kesh.example/harbour", Ui.Text(2012))
end

function TownScreen.Open(context)
  local hero = context.hero
  if hero == nil then error("the town needs a hero") end
  local ui = UIManager.Instance
  buildView(ui)
  hud = Ui.Fill(ui.HUDRoot, "TownHud")
  local r = hud.rectTransform
  buildHeroPanel(r, hero)
  buildPurse(r, hero)
  local ribbon = Ui.Panel(r, "TownName", 470, 18, 340, 72, "ribbon")
  ribbon:GetComponent(Image).raycastTarget = false
  Ui.Label(ribbon.rectTransform, "Title", 0, -3, 340, 72, { key = 2001, size = 30, color = Ui.Colors.gold, align = TextAnchor.MiddleCenter, shadow = true })
  if context.net == nil then
    Ui.Label(r, "Offline", 1032, 92, 230, 28, { key = 2036, size = 18, color = Ui.Colors.dim, align = TextAnchor.MiddleRight })
  end
  buildMenu(r)
  local net = context.net
  if net ~= nil and type(net.On) == "function" then
    -- The server answers gold changes with the whole hero.
    heroHandle = net.On("Hero", Screens.Guard(function(msg)
      local LoginScreen = require("game.ui.LoginScreen")
      context.hero = LoginScreen.HeroFromMessage(msg)
      TownScreen.RefreshHero()
    end, "town"))
  end
  -- The HUD fades in over the view as the town opens.
  hud:AddComponent(CanvasController)
  SoundManager.PlayMusic(TownScreen.Music)
  Tutorial.Start(TownScreen.buttons.Dungeon)
end

function TownScreen.Update(dt)
  Shop.Update(dt)
  clock = clock + dt
  for i, glow in ipairs(glows) do
    if not IsNull(glow) then
      -- Each lantern flickers at its own pace.
      local level = math.floor(16 + 15.5 * math.sin(clock * (1.6 + 0.37 * i) + i * 1.3)) + 1
      glow.color = GlowLevels[level]
    end
  end
end

function TownScreen.Close()
  local net = Screens.context and Screens.context.net
  if heroHandle ~= nil and net ~= nil then net.Off(heroHandle) end
  heroHandle = nil
  Tutorial.Stop()
  Shop.Close()
  TooltipManager.Hide()
  Ui.Destroy(hud)
  Ui.Destroy(view)
  hud, view = nil, nil
  glows = {}
  setName, setLevel, setGold = nil, nil, nil
  TownScreen.buttons = {}
end

return TownScreen
