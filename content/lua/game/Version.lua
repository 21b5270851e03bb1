-- Which scripts run: the shipped ones, or those of an installed data pack (which replaces this module).
local Version = { scripts = "shipped" }

function Version.Report()
  EngineLog.Info("scripts: " .. Version.scripts)
end

return Version
