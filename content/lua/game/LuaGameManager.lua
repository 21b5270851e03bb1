-- The application's pause, resume and quit, as seen by the scripts, and the end of the game manager.

local LuaGameManager = {}

function LuaGameManager:OnApplicationPause(paused)
  EngineLog.Info("LuaGameManager pause " .. tostring(paused))
end

function LuaGameManager:OnApplicationQuit()
  EngineLog.Info("LuaGameManager quit")
end

-- Texts are no longer looked up once the game manager goes.
function LuaGameManager:OnDestroy()
  require("game.TextTable").Stop()
end

return LuaGameManager
