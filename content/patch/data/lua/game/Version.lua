-- Which scripts run: this module comes with data pack 1 and replaces the shipped one.
local Version = { scripts = "data pack 1" }

function Version.Report()
  EngineLog.Info("scripts: " .. Version.scripts)
end

return Version
