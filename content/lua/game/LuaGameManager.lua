-- The application's pause, resume and quit, as seen by the scripts.

local LuaGameManager = {}

function LuaGameManager:OnApplicationPause(paused)
  EngineLog.Info("LuaGameManager pause " .. tostring(paused))
end

function LuaGameManager:OnApplicationQuit()
  EngineLog.Info("LuaGameManager quit")
end

return LuaGameManager
