-- Shared click effect of the UI: a pressed element shrinks a little, and a click gives it a short
-- punch above its size before it settles back. Each listener gets its own table from this module.

local UIClickController = {}

local PressScale = 0.92
local PunchScale = 1.1
local PunchTime = 0.08

local function restScale(self)
  if self.restScale == nil then
    self.restScale = self.transform.localScale
  end
  return self.restScale
end

local function settle(self)
  self.transform.localScale = restScale(self)
end

function UIClickController:OnPointerDown()
  self.pressed = true
  self.transform.localScale = restScale(self) * PressScale
end

function UIClickController:OnPointerUp()
  self.pressed = false
  settle(self)
end

function UIClickController:OnClick()
  self.transform.localScale = restScale(self) * PunchScale
  self.punches = (self.punches or 0) + 1
  local punch = self.punches
  self.this:LuaInvoke(PunchTime, function()
    -- A later click restarts the punch; only its own settle counts.
    if self.punches == punch then settle(self) end
  end, nil)
end

function UIClickController:OnPointerEnter()
end

-- A finger that slides off while down lets go of the press look; the exit that follows a release
-- leaves the punch alone.
function UIClickController:OnPointerExit()
  if self.pressed then settle(self) end
end

return UIClickController
