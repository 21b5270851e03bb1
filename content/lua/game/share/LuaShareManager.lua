-- Answers of the sharing service; the town sets onResult(ok, platform) before it shares.

local LuaShareManager = {}

LuaShareManager.onResult = nil

local function answer(ok, platform)
  -- The manager may run its own copy of this file: the waiting handler is on the required one.
  local shared = require("game.share.LuaShareManager")
  local handler = shared.onResult
  shared.onResult = nil
  if handler ~= nil then handler(ok, platform) end
end

function LuaShareManager:ShareSuccess(platform) answer(true, platform) end
function LuaShareManager:ShareFail(platform) answer(false, platform) end

return LuaShareManager
