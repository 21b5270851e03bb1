-- Answers of the sharing service; the town sets onResult(ok, platform) before it shares.

local LuaShareManager = {}

LuaShareManager.onResult = nil

local function answer(ok, platform)
  local handler = LuaShareManager.onResult
  LuaShareManager.onResult = nil
  if handler ~= nil then handler(ok, platform) end
end

function LuaShareManager:ShareSuccess(platform) answer(true, platform) end
function LuaShareManager:ShareFail(platform) answer(false, platform) end

return LuaShareManager
