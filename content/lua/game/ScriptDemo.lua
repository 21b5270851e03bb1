-- A scene object driven by a script table: reports its first events and updates.

local ScriptDemo = {}

local ReportedUpdates = 10

function ScriptDemo:Start()
  self.updates = 0
  EngineLog.Info("ScriptDemo Start")
end

function ScriptDemo:OnEnable()
  EngineLog.Info("ScriptDemo OnEnable")
end

function ScriptDemo:Update()
  self.updates = self.updates + 1
  if self.updates <= ReportedUpdates then
    EngineLog.Info("ScriptDemo Update " .. GameClock.frameCount)
  end
end

return ScriptDemo
