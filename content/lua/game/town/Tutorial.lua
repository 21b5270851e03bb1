-- The first-start tutorial: the guide mask dims the town except the Dungeon button, with a hint
-- above it. Only that button (or the hint's Skip) can be pressed while it shows; either ends the
-- tutorial for good.

local Ui = require("game.ui.Ui")

local Tutorial = {}

Tutorial.Key = "game.tutorial.town"

local mask, hint = nil, nil

function Tutorial.Done()
  return SettingsStore.GetInt(Tutorial.Key, 0) == 1
end

function Tutorial.IsShowing()
  return mask ~= nil and not IsNull(mask)
end

function Tutorial.Start(target)
  if Tutorial.Done() or target == nil or Tutorial.IsShowing() then return end
  local guide = UIManager.Instance.GuideRoot
  local go = Ui.Fill(guide, "GuideMask")
  local highlight = go:AddComponent(GuideHighlightMask)
  highlight.color = Color(0, 0, 0, 0.68)
  highlight.edgeWidth = 16
  highlight.edgeColor = Color(1, 0.84, 0.38, 0.92)
  highlight.targetRectTransform = target.rectTransform
  mask = go

  local tr = target.rectTransform
  local cx = tr.anchoredPosition.x + tr.sizeDelta.x / 2
  local top = -tr.anchoredPosition.y
  hint = Ui.Node(guide, "GuideHint", cx - 190, top - 150, 380, 124)
  local tip = Ui.Node(hint.rectTransform, "Tip", 172, 100, 36, 36)
  tip.rectTransform.localRotation = Quaternion.Euler(0, 0, 45)
  Ui.Image(tip, "white", Color(0.98, 0.94, 0.84, 1)).raycastTarget = false
  local bubble = Ui.Panel(hint.rectTransform, "Bubble", 0, 0, 380, 110, "panel_paper")
  bubble:GetComponent(Image).raycastTarget = false
  Ui.Label(bubble.rectTransform, "Text", 22, 8, 336, 94, { key = 2034, size = 22, color = Ui.Colors.ink, align = TextAnchor.MiddleCenter, wrap = true })
  -- A player who knows the game already may leave the tutorial.
  Ui.Button(hint.rectTransform, "Skip", 300, -26, 96, 44, {
    sprite = "button_red", key = 2039, size = 18, onClick = Tutorial.Finish,
  })
  hint:AddComponent(CanvasController)
end

-- Remembers that the player has followed the tutorial and takes it down.
function Tutorial.Finish()
  if not Tutorial.IsShowing() then return end
  SettingsStore.SetInt(Tutorial.Key, 1)
  Tutorial.Stop()
end

function Tutorial.Stop()
  Ui.Destroy(mask)
  Ui.Destroy(hint)
  mask, hint = nil, nil
end

return Tutorial
