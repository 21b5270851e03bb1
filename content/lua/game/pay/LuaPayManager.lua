-- Answers of the store payments. The shop sets onResult(ok, text) before it pays; an answer
-- nobody waits for is only logged.

local LuaPayManager = {}

LuaPayManager.onResult = nil

local function answer(ok, text)
  -- The manager may run its own copy of this file: the waiting handler is on the required one.
  local shared = require("game.pay.LuaPayManager")
  local handler = shared.onResult
  shared.onResult = nil
  if handler == nil then
    EngineLog.Info("LuaPayManager: answer without a payment under way: " .. tostring(text))
    return
  end
  handler(ok, text)
end

function LuaPayManager:AliPayCallback(data) answer(true, data) end
function LuaPayManager:AliPayFailCallback(msg) answer(false, msg) end
function LuaPayManager:WeChatPayCallback(data) answer(true, data) end
function LuaPayManager:WeChatPayFailCallback(msg) answer(false, msg) end
function LuaPayManager.iOSPayCallback(receipt) answer(true, receipt) end
function LuaPayManager.iOSPayFailCallback(msg) answer(false, msg) end

function LuaPayManager:SetOrderID(id)
  EngineLog.Info("LuaPayManager: order " .. tostring(id))
end

function LuaPayManager.SetiOSOrderAndProduct(order, product)
  EngineLog.Info("LuaPayManager: order " .. tostring(order) .. " for " .. tostring(product))
end

return LuaPayManager
