-- The world chat: the server's last lines at open and every new one as it arrives, in a recycling
-- list of rich-text rows (emoticons written [smile], item links written [item:1001]), with an
-- input line and a send button. Players' text never reaches the rich-text markup as markup.

local TextTable = require("game.TextTable")

local ChatScreen = { name = "chat" }

ChatScreen.Bundle = "game/chat.u3d"
ChatScreen.Template = "ChatScreen"
-- Lines kept for the list; older ones leave it as new ones come.
ChatScreen.MaxLines = 200
ChatScreen.MaxLength = 200

-- Emoticons of the shared atlas that players may write as [name].
ChatScreen.Faces = {
  smile = true, laugh = true, cry = true, angry = true, wink = true, heart = true,
  surprise = true, cool = true, sad = true, sleepy = true, tongue = true, blush = true,
}

local NameColours = { "#ffcc66", "#7fd4ff", "#b0ff8a", "#ff9a9a", "#c9a0ff", "#ffb36b" }
local LinkColour = "#5ac8ff"

local state = nil

-- Angle brackets would open markup: players get look-alike characters instead.
local function plain(text)
  return (text:gsub("<", "‹"):gsub(">", "›"))
end

local function colourOf(name)
  local sum = 0
  for i = 1, #name do sum = sum + name:byte(i) end
  return NameColours[sum % #NameColours + 1]
end

-- The rich text of one chat line: the sender in a colour of their own, then the text with its
-- emoticons and links.
function ChatScreen.Format(line)
  local text = plain(line.text)
  text = text:gsub("%[(%a+)%]", function(face)
    if ChatScreen.Faces[face] then return "<quad name=" .. face .. " size=28 width=1/>" end
  end)
  text = text:gsub("%[item:(%d+)%]", function(id)
    return "<a href=item:" .. id .. "><color=" .. LinkColour .. ">[" .. (TextTable.Get(3012) or "Item") .. " " .. id .. "]</color></a>"
  end)
  local from = plain(line.from)
  return "<color=" .. colourOf(line.from) .. ">" .. from .. ":</color> " .. text
end

local function setState(key)
  if state and state.stateText then state.stateText.text = key and (TextTable.Get(key) or "") or "" end
end

local function addLines(lines)
  local s = state
  local fresh = 0
  for _, line in ipairs(lines) do
    -- A reconnect sends the history again: lines already shown are known by their number.
    if line.seq > s.lastSeq then
      s.lastSeq = line.seq
      s.lines[#s.lines + 1] = line
      fresh = fresh + 1
    end
  end
  if fresh == 0 then return end
  s.list:AddLastItems(fresh)
  while #s.lines > ChatScreen.MaxLines do
    table.remove(s.lines, 1)
    s.list:RemoveFirstItem()
  end
end

-- Sends what the input line holds; answers whether it went out.
function ChatScreen.Send()
  local s = state
  if s == nil then return false end
  local text = s.input.text:match("^%s*(.-)%s*$")
  if text == "" then return false end
  if utf8.len(text) == nil then
    EngineLog.Warning("ChatScreen: the input is not UTF-8 text")
    return false
  end
  if utf8.len(text) > ChatScreen.MaxLength then text = text:sub(1, utf8.offset(text, ChatScreen.MaxLength + 1) - 1) end
  local net = s.context.net
  if net == nil or not net.connected then
    setState(3013)
    return false
  end
  if not net.Send("ChatSend", { text = text }) then return false end
  s.input.text = ""
  return true
end

-- A row's text for list index `index` (from 0).
function ChatScreen.RowText(index)
  local line = state and state.lines[index + 1]
  return line and ChatScreen.Format(line) or ""
end

-- A clicked item link names its item in an alert.
function ChatScreen.OnLink(href)
  local id = tostring(href):match("^item:(%d+)$")
  if id == nil then
    EngineLog.Warning("ChatScreen: link " .. tostring(href) .. " leads nowhere")
    return
  end
  UI.Dialog.Alert((TextTable.Get(3012) or "Item") .. " " .. id)
end

function ChatScreen.Open(context)
  if state then ChatScreen.Close() end
  local root = AssetBundleManager.InstantiateGameObject(ChatScreen.Bundle, ChatScreen.Template)
  if root == nil then error("ChatScreen: no template " .. ChatScreen.Template .. " in " .. ChatScreen.Bundle) end
  local ui = UIManager.Instance
  if ui then root.transform:SetParent(ui.ContentRoot, false) end
  local window = root.transform:Find("Window")
  local s = {
    context = context,
    root = root,
    lines = {},
    lastSeq = -1,
    handles = {},
    list = window:Find("View/Content").gameObject:GetComponent(CustomVerticalScroll),
    input = window:Find("InputBar").gameObject:GetComponent(InputField),
    stateText = window:Find("TitleBar/State").gameObject:GetComponent(Text),
  }
  state = s
  window:Find("Send").gameObject:GetComponent(Button).onClick:AddListener(function() ChatScreen.Send() end)
  window:Find("TitleBar/Back").gameObject:GetComponent(Button).onClick:AddListener(function()
    if context.back then context.back() end
  end)
  local net = context.net
  if net then
    s.handles[#s.handles + 1] = net.On("ChatHistory", function(msg) if state == s then addLines(msg.lines) end end)
    s.handles[#s.handles + 1] = net.On("ChatLine", function(line) if state == s then addLines({ line }) end end)
    s.handles[#s.handles + 1] = net.On("Refusal", function(msg)
      if state == s and msg.request == "ChatSend" then setState(3010) end
    end)
    s.handles[#s.handles + 1] = net.On("Disconnected", function() if state == s then setState(3013) end end)
    s.handles[#s.handles + 1] = net.On("LoginReply", function(msg) if state == s and msg.ok then setState(nil) end end)
    if net.history then addLines(net.history) end
    if not net.connected then setState(3013) end
  else
    setState(3013)
  end
  return root
end

function ChatScreen.Close()
  local s = state
  if s == nil then return end
  state = nil
  local net = s.context.net
  if net then
    for _, handle in ipairs(s.handles) do net.Off(handle) end
  end
  if s.root and not s.root.IsDestroyed then GameUtil.Destroy(s.root) end
end

-- The lines the list holds, oldest first (for tests and the debug overlay).
function ChatScreen.Lines()
  return state and state.lines or {}
end

return ChatScreen
