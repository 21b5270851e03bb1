-- Script side of the native manager: the device's services are asked for through `this`.

local LuaNativeManager = {}

function LuaNativeManager:IsWifi()
  return self.this:isWifi()
end

return LuaNativeManager
