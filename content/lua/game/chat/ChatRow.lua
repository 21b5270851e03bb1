-- One row of the chat list: fills its rich text from the screen's lines and takes the height the
-- text needs. It registers when first switched on, which for the template row the list measures
-- on is just before its first measurement. Every other row has a faint backing so long lines
-- stay apart.

local ChatScreen = require("game.chat.ChatScreen")

local ChatRow = {}

local Padding = 14
local EvenBacking = Color(0.45, 0.55, 0.95, 0.13)
local OddBacking = Color(0, 0, 0, 0)

function ChatRow:OnEnable()
  if self.text then return end
  self.text = self.transform:Find("Line").gameObject:GetComponent(EmojiText)
  self.backing = self.gameObject:GetComponent(Image)
  self.text.onClick = function(href) ChatScreen.OnLink(href) end
  self.gameObject:GetComponent(CustomVerticalScrollItem):RegisterLua(self, self.Fill)
end

function ChatRow:Fill(index)
  self.text.text = ChatScreen.RowText(index)
  self.backing.color = index % 2 == 0 and EvenBacking or OddBacking
  self.transform.sizeDelta = Vector2(0, math.ceil(self.text.preferredHeight) + Padding)
end

return ChatRow
