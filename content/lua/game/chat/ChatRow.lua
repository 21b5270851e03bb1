-- One row of the chat list: fills its rich text from the screen's lines and takes the height the
-- text needs. It registers when first switched on, which for the template row the list measures
-- on is just before its first measurement.

local ChatScreen = require("game.chat.ChatScreen")

local ChatRow = {}

local Padding = 12

function ChatRow:OnEnable()
  if self.text then return end
  self.text = self.transform:Find("Line").gameObject:GetComponent(EmojiText)
  self.text.onClick = function(href) ChatScreen.OnLink(href) end
  self.gameObject:GetComponent(CustomVerticalScrollItem):RegisterLua(self, self.Fill)
end

function ChatRow:Fill(index)
  self.text.text = ChatScreen.RowText(index)
  self.transform.sizeDelta = Vector2(0, math.ceil(self.text.preferredHeight) + Padding)
end

return ChatRow
