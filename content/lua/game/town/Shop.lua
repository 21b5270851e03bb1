-- The harbour shop: a modal window with items for gold and one for real money. Holding an item's
-- picture shows its tooltip; prices are texts with the coin drawn inline.

local Ui = require("game.ui.Ui")

local Shop = {}

Shop.Items = {
  { id = "potion", icon = "potion", name = 2020, info = 2021, price = 50 },
  { id = "sword", icon = "sword", name = 2022, info = 2023, price = 320 },
  -- Paid through the store: an order at the payment service, answered to the pay module.
  { id = "fortune_gem", icon = "gem", name = 2024, info = 2025, pay = { product = "fortune_gem", amount = 600, gold = 1000 } },
}

-- Seconds the shop waits for the store's answer before it gives up.
Shop.PayTimeout = 15

local window = nil
local onChange = nil
local paying = nil

local function send(context, fields)
  local net = context.net
  if net ~= nil and net.connected then net.Send("GoldChange", fields) end
end

local function changeGold(context, delta, reason)
  context.hero.gold = context.hero.gold + delta
  send(context, { delta = delta, reason = reason })
  if onChange ~= nil then onChange() end
end

local function buy(context, item)
  if context.hero.gold < item.price then
    UI.Dialog.Alert(Ui.Text(1206))
    return
  end
  changeGold(context, -item.price, "shop:" .. item.id)
  SoundManager.PlaySoundUI("coin")
  UI.Dialog.Alert(Ui.Text(2028, Ui.Text(item.name)))
end

local function payDone(ok, text)
  local order = paying
  if order == nil then return end
  paying = nil
  UI.Dialog.CloseWaiting()
  if order.button ~= nil and not IsNull(order.button) then order.shading:SetGray(false) end
  if ok then
    changeGold(order.context, order.item.pay.gold, "pay:" .. tostring(text))
    SoundManager.PlaySoundUI("coin")
    UI.Dialog.Alert(Ui.Text(2029))
  else
    UI.Dialog.Alert(Ui.Text(2030, tostring(text or "")))
  end
end

local function pay(context, item, button, shading)
  if paying ~= nil then return end
  local manager = PaySDKManager.Instance
  if context.net == nil or manager == nil then
    UI.Dialog.Alert(Ui.Text(2037))
    return
  end
  paying = { context = context, item = item, left = Shop.PayTimeout, button = button, shading = shading }
  -- Grayed while the order is open: a second tap orders nothing.
  shading:SetGray(true)
  require("game.pay.LuaPayManager").onResult = payDone
  UI.Dialog.ShowWaiting(Ui.Text(2031))
  manager:PayAli(string.format('{"product_id":"%s","amount":%d}', item.pay.product, item.pay.amount))
end

local function holdForTooltip(slot, item)
  local listener = EventListener.Get(slot, nil, false)
  local sprite = Ui.Sprite(item.icon, "atlasitem.u3d")
  listener.onDown = function()
    TooltipManager.Show(sprite, Ui.Text(item.name) .. "\n" .. Ui.Text(item.info))
  end
  listener.onUp = function() TooltipManager.Hide() end
  listener.onExit = function() TooltipManager.Hide() end
end

local function row(parent, context, item, y)
  local r = parent.rectTransform
  local plate = Ui.Panel(r, "Item_" .. item.id, 36, y, 568, 96, "panel_dark")
  local slot = Ui.Node(plate.rectTransform, "Slot", 12, 10, 76, 76)
  Ui.Image(slot, "button_round")
  local icon = Ui.Node(slot.rectTransform, "Icon", 8, 8, 60, 60)
  local picture = icon:AddComponent(Image)
  picture.sprite = Ui.Sprite(item.icon, "atlasitem.u3d")
  picture.raycastTarget = false
  holdForTooltip(slot, item)
  Ui.Label(plate.rectTransform, "Name", 104, 8, 280, 40, { key = item.name, size = 26, color = Ui.Colors.cream })
  if item.price ~= nil then
    Ui.Label(plate.rectTransform, "Price", 104, 50, 280, 38, {
      text = "<icon name=coin w=0.5 h=0.5/> " .. item.price, rich = true, size = 24, color = Ui.Colors.gold,
    })
    Ui.Button(plate.rectTransform, "Buy", 408, 16, 146, 64, {
      sprite = "button_gold", key = 2008, size = 26, color = Ui.Colors.ink,
      onClick = function() buy(context, item) end,
    })
  else
    Ui.Label(plate.rectTransform, "Price", 104, 50, 280, 38, {
      text = "<icon name=gem w=0.5 h=0.5/> +" .. item.pay.gold .. " <icon name=coin w=0.5 h=0.5/>", rich = true, size = 24, color = Ui.Colors.gold,
    })
    local button, shading
    button, shading = Ui.Button(plate.rectTransform, "Pay", 408, 16, 146, 64, {
      sprite = "button_green", key = 2038, size = 24, color = Ui.Colors.cream,
      onClick = function() pay(context, item, button, shading) end,
    })
  end
end

function Shop.IsOpen()
  return window ~= nil and not IsNull(window)
end

function Shop.Open(context, changed)
  if Shop.IsOpen() then return end
  onChange = changed
  local go = SceneObject("ShopWindow", RectNode)
  local r = go.rectTransform
  r:SetParent(UIManager.Instance.DialogRoot, false)
  r.anchorMin = Vector2(0.5, 0.5)
  r.anchorMax = Vector2(0.5, 0.5)
  r.pivot = Vector2(0.5, 0.5)
  r.sizeDelta = Vector2(640, 520)
  GameUtil.SetLayer(r, GameUtil.UILayer)
  Ui.Image(go, "panel_paper", nil, true)
  window = go

  local ribbon = Ui.Panel(r, "Title", 170, -26, 300, 72, "ribbon")
  Ui.Label(ribbon.rectTransform, "Text", 0, -3, 300, 72, { key = 2018, size = 30, color = Ui.Colors.gold, align = TextAnchor.MiddleCenter, shadow = true })
  Ui.Button(r, "Close", 574, -14, 64, 64, {
    sprite = "button_red", text = "X", size = 28,
    onClick = function() UI.Dialog.Hide(2, nil) end,
  })
  for i, item in ipairs(Shop.Items) do row(go, context, item, 70 + (i - 1) * 112) end
  Ui.Label(r, "Hint", 36, 420, 568, 80, {
    key = 2027, size = 22, color = Ui.Colors.ink, align = TextAnchor.MiddleCenter, rich = true,
    format = function(text) return "<icon name=scroll w=0.5 h=0.5/> " .. text end,
  })
  UI.Dialog.Show(go, true, function()
    TooltipManager.Hide()
    window = nil
  end)
end

-- Counts down a payment that has not been answered.
function Shop.Update(dt)
  if paying == nil then return end
  paying.left = paying.left - dt
  if paying.left <= 0 then payDone(false, "timeout") end
end

-- Takes the window down at once, as the town closes.
function Shop.Close()
  if paying ~= nil then
    paying = nil
    UI.Dialog.CloseWaiting()
  end
  if Shop.IsOpen() then
    GameUtil.Destroy(window)
    UI.Dialog.Reset()
    UIManager.Instance:ForceHideModal(false)
  end
  window = nil
  onChange = nil
end


return Shop
