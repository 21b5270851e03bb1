-- The game's texts by key in Chinese, English and Vietnamese, and the language they are shown in.
-- The native side asks for texts through the lookup function that Start registers; a key the
-- table lacks answers nil, and the native side shows it as "[key]".
--
-- Keys: 1000s the shell's own screens (common buttons, boot, update dialog, errors), 2000s town,
-- 3000s chat, 4000s dungeon, 5000s world map, 6000s settings.

local TextTable = {}

-- Language codes of the device (Chinese 6, English 10, Vietnamese 39) to columns of the table.
local Chinese, English, Vietnamese = 6, 10, 39
local Columns = { [Chinese] = 1, [English] = 2, [Vietnamese] = 3 }

local texts = {
  -- Common buttons, message boxes and the waiting screen.
  [1001] = { "确定", "OK", "OK" },
  [1002] = { "取消", "Cancel", "Hủy" },
  [1003] = { "关闭", "Close", "Đóng" },
  [1004] = { "提示", "Notice", "Thông báo" },
  [1005] = { "重试", "Retry", "Thử lại" },
  [1006] = { "返回", "Back", "Quay lại" },
  [1007] = { "正在连接...", "Connecting...", "Đang kết nối..." },
  [1008] = { "正在加载...", "Loading...", "Đang tải..." },
  [1009] = { "等级 {0}", "Level {0}", "Cấp {0}" },
  [1010] = { "退出游戏", "Quit game", "Thoát game" },
  [1011] = { "确定要退出游戏吗？", "Do you really want to quit the game?", "Bạn có chắc muốn thoát game không?" },

  -- Boot and update.
  [1101] = { "正在检查版本，请稍候...", "Checking version,please wait...", "Đang kiểm tra phiên bản, xin chờ đợi..." },
  [1102] = { "獲取配置失敗，請稍候重試或退出遊戲後重試！", "Failed to receive settings. Please retry later or re-login!", "Tải dữ liệu thất bại, hãy thử lại hoặc thoát game vào lại !" },
  [1103] = { "为了更好的游戏体验，请更新到最新版本。", "For better game experience, please update to the latest version.", "Để có trải nghiệm game tốt hơn, hãy cập nhật phiên bản mới nhất." },
  [1104] = { "為了更好的遊戲體驗，需要更新下載{0}的基礎資源包。", "For a better gaming experience, you need to update the incremental package for download {0}.", "Để có trải nghiệm game tốt hơn, cần tải gói cập nhật {0}." },
  [1105] = { "為了更好的遊戲體驗，需要更新下載{0}的基础增量包。", "Resources detected. Need to download {0} basic resource pack.", "Để trải nghiệm game tốt hơn, cần cập nhật gói dữ liệu {0}" },
  [1106] = { "请稍候，正在下载资源包...", "Downloading resource pack,please wait...", "Xin chờ, đang tải gói dữ liệu..." },
  [1107] = { "请稍候，正在下载基础资源包...", "Downloading basic resource pack...", "Xin chờ, đang tải gói cập nhật..." },
  [1108] = { "请稍候，正在更新游戏...", "Updating,please wait...", "Xin chờ, đang cập nhật..." },
  [1109] = { "下载资源包失败，请稍候重试或退出游戏后重试！", "Downloading resource pack failed. Please retry later or re-login!", "Tải gói dữ liệu thất bại, hãy thử lại hoặc đăng nhập lại !" },
  [1110] = { "下载更新包失败，请稍候重试或退出游戏后重试！", "Failed to get settings, Please retry later or re-login again!", "Tải gói cập nhật thất bại, hãy thử lại hoặc thoát game vào lại !" },
  [1111] = { "[正在启动引擎]", "[Initializing engine]", "[Đang khởi động Engine]" },
  [1112] = { "请稍候，正在解压资源(不消耗流量)...", "Decompressing resources, Please wait...(Costs no cellular data)", "Xin chờ, đang giải nén dữ liệu (Không tốn Data)..." },
  [1113] = { "解压完成", "Extraction complete", "Hoàn thành giải nén" },
  [1114] = { "请稍候，正在加载本地资源(不消耗流量)...", "Loading resources, Please wait...(Costs no cellular data)", "Xin chờ, đang tải dữ liệu (Không tốn Data)..." },
  [1120] = { "发现新版本", "New version available", "Có phiên bản mới" },
  [1121] = { "立即更新", "Update now", "Cập nhật ngay" },
  [1122] = { "稍后再说", "Later", "Để sau" },
  [1123] = { "已下载 {0} / {1}", "Downloaded {0} of {1}", "Đã tải {0} / {1}" },

  -- Errors.
  [1201] = { "网络连接超时，请检查网络后重试。", "Connection timed out. Please check your network and try again.", "Kết nối quá thời gian, hãy kiểm tra mạng và thử lại." },
  [1202] = { "与服务器断开连接。", "Disconnected from the server.", "Mất kết nối với máy chủ." },
  [1203] = { "登录失败，请重试。", "Login failed, please try again.", "Đăng nhập thất bại, hãy thử lại." },
  [1204] = { "服务器维护中，请稍后再来。", "The server is under maintenance. Please come back later.", "Máy chủ đang bảo trì, hãy quay lại sau." },
  [1205] = { "账号或密码错误。", "Wrong account or password.", "Sai tài khoản hoặc mật khẩu." },
  [1206] = { "金币不足。", "Not enough gold.", "Không đủ vàng." },
  [1207] = { "背包已满。", "Your bag is full.", "Túi đồ đã đầy." },
  [1208] = { "操作太频繁，请稍后再试。", "Too many requests, please wait a moment.", "Thao tác quá nhanh, hãy thử lại sau." },

  -- Title screen and login.
  [1301] = { "灯笼港物语", "Lantern Harbour Tales", "Chuyện Cảng Đèn Lồng" },
  [1302] = { "游客登录", "Guest login", "Đăng nhập khách" },
  [1303] = { "正在登录...", "Logging in...", "Đang đăng nhập..." },
  [1304] = { "无法连接服务器，已进入离线模式。", "The server is not available: you play offline.", "Không kết nối được máy chủ: bạn đang chơi ngoại tuyến." },
  [1305] = { "登录失败：{0}", "Login failed: {0}", "Đăng nhập thất bại: {0}" },
  [1306] = { "这个界面出了问题，已经关闭。点击确定返回城镇。", "This screen ran into a problem and was closed. Press OK to return to the town.", "Màn hình này gặp sự cố và đã đóng. Nhấn OK để về thị trấn." },
  [1307] = { "港口的灯笼已经点亮，冒险在等着你。", "The harbour lanterns are lit and adventure awaits.", "Đèn lồng bến cảng đã thắp sáng, cuộc phiêu lưu đang chờ bạn." },

  -- Town.
  [2001] = { "灯笼港", "Lantern Harbour", "Cảng Đèn Lồng" },
  [2002] = { "武器铺", "Weapon Shop", "Tiệm Vũ Khí" },
  [2003] = { "杂货铺", "General Store", "Tiệm Tạp Hóa" },
  [2004] = { "旅店", "Inn", "Quán Trọ" },
  [2005] = { "铁匠", "Blacksmith", "Thợ Rèn" },
  [2006] = { "任务板", "Quest Board", "Bảng Nhiệm Vụ" },
  [2007] = { "对话", "Talk", "Nói chuyện" },
  [2008] = { "购买", "Buy", "Mua" },
  [2009] = { "出售", "Sell", "Bán" },
  [2010] = { "金币：{0}", "Gold: {0}", "Vàng: {0}" },
  [2011] = { "接受任务：{0}", "Quest accepted: {0}", "Đã nhận nhiệm vụ: {0}" },
  [2012] = { "欢迎来到灯笼港，旅行者！", "Welcome to Lantern Harbour, traveller!", "Chào mừng đến Cảng Đèn Lồng, lữ khách!" },
  [2013] = { "休息一晚需要 {0} 金币。", "A night's rest costs {0} gold.", "Nghỉ một đêm tốn {0} vàng." },
  [2014] = { "强化", "Upgrade", "Cường hóa" },
  [2015] = { "背包", "Bag", "Túi đồ" },
  [2016] = { "角色", "Character", "Nhân vật" },
  [2017] = { "地下城", "Dungeon", "Hầm ngục" },
  [2018] = { "商店", "Shop", "Cửa hàng" },
  [2019] = { "分享", "Share", "Chia sẻ" },
  [2020] = { "治疗药水", "Healing Potion", "Bình Hồi Máu" },
  [2021] = { "恢复 50 点生命值。", "Restores 50 health.", "Hồi phục 50 máu." },
  [2022] = { "铁剑", "Iron Sword", "Kiếm Sắt" },
  [2023] = { "攻击力 +8，港口铁匠亲手打造。", "Attack +8, forged by the harbour smith.", "Tấn công +8, do thợ rèn bến cảng rèn." },
  [2024] = { "幸运宝石", "Fortune Gem", "Đá May Mắn" },
  [2025] = { "价值 1000 金币，购买后立即到账。", "Worth 1,000 gold, added at once.", "Trị giá 1.000 vàng, nhận ngay khi mua." },
  [2026] = { "价格：{0}", "Price: {0}", "Giá: {0}" },
  [2027] = { "按住物品图标查看详情", "Hold an item's picture to see its details", "Giữ hình vật phẩm để xem chi tiết" },
  [2028] = { "你买下了{0}。", "You bought the {0}.", "Bạn đã mua {0}." },
  [2029] = { "支付成功，金币已到账！", "Payment complete: the gold is yours!", "Thanh toán thành công, vàng đã về!" },
  [2030] = { "支付失败：{0}", "Payment failed: {0}", "Thanh toán thất bại: {0}" },
  [2031] = { "正在支付...", "Paying...", "Đang thanh toán..." },
  [2032] = { "分享成功，谢谢！", "Shared, thank you!", "Chia sẻ thành công, cảm ơn!" },
  [2033] = { "分享失败。", "Sharing failed.", "Chia sẻ thất bại." },
  [2034] = { "点这里进入地下城，开始你的第一次冒险！", "Tap here to enter the dungeon and start your first adventure!", "Nhấn vào đây để vào hầm ngục và bắt đầu chuyến phiêu lưu đầu tiên!" },
  [2035] = { "我在灯笼港冒险！", "My adventure in Lantern Harbour!", "Cuộc phiêu lưu của tôi ở Cảng Đèn Lồng!" },
  [2036] = { "离线模式", "Offline", "Ngoại tuyến" },
  [2037] = { "支付需要先登录账号。", "Payments need a logged-in account.", "Thanh toán cần đăng nhập tài khoản." },
  [2038] = { "¥6 购买", "Pay ¥6", "Trả ¥6" },
  [2039] = { "跳过", "Skip", "Bỏ qua" },

  -- Chat.
  [3001] = { "世界", "World", "Thế giới" },
  [3002] = { "公会", "Guild", "Bang hội" },
  [3003] = { "队伍", "Team", "Đội" },
  [3004] = { "私聊", "Private", "Riêng" },
  [3005] = { "系统", "System", "Hệ thống" },
  [3006] = { "发送", "Send", "Gửi" },
  [3007] = { "输入消息...", "Type a message...", "Nhập tin nhắn..." },
  [3008] = { "{0} 加入了队伍。", "{0} joined the team.", "{0} đã vào đội." },
  [3009] = { "{0} 离开了队伍。", "{0} left the team.", "{0} đã rời đội." },
  [3010] = { "发言太快了，请稍后再试。", "You are sending messages too quickly.", "Bạn gửi tin nhắn quá nhanh." },
  [3011] = { "聊天", "Chat", "Trò chuyện" },
  [3012] = { "物品", "Item", "Vật phẩm" },
  [3013] = { "未连接，正在重连...", "Offline, reconnecting...", "Mất kết nối, đang kết nối lại..." },

  -- Dungeon.
  [4001] = { "进入地下城", "Enter dungeon", "Vào hầm ngục" },
  [4002] = { "离开地下城", "Leave dungeon", "Rời hầm ngục" },
  [4003] = { "第 {0} 层", "Floor {0}", "Tầng {0}" },
  [4004] = { "宝箱", "Treasure chest", "Rương báu" },
  [4005] = { "小心陷阱！", "Watch out, a trap!", "Cẩn thận bẫy!" },
  [4006] = { "你获得了 {0} 金币。", "You found {0} gold.", "Bạn nhặt được {0} vàng." },
  [4007] = { "剩余怪物：{0}", "Monsters left: {0}", "Quái còn lại: {0}" },
  [4008] = { "胜利", "Victory", "Chiến thắng" },
  [4009] = { "失败", "Defeat", "Thất bại" },
  [4010] = { "复活", "Revive", "Hồi sinh" },
  [4011] = { "下一层", "Next floor", "Tầng tiếp theo" },
  [4012] = { "洞穴", "Caverns", "Hang động" },
  [4013] = { "大厅", "Great hall", "Đại sảnh" },
  [4014] = { "点击地面行走，走向史莱姆即可攻击", "Tap the floor to walk; walk into a slime to strike", "Chạm vào sàn để đi; đi vào quái vật để tấn công" },

  -- World map.
  [5001] = { "世界地图", "World map", "Bản đồ thế giới" },
  [5002] = { "迷雾森林", "Misty Forest", "Rừng Sương Mù" },
  [5003] = { "雪峰山脉", "Snowpeak Mountains", "Dãy Núi Tuyết" },
  [5004] = { "月影湖", "Moonshadow Lake", "Hồ Bóng Trăng" },
  [5005] = { "赤沙荒漠", "Red Sand Desert", "Sa Mạc Cát Đỏ" },
  [5006] = { "你在这里", "You are here", "Bạn đang ở đây" },
  [5007] = { "前往", "Travel", "Di chuyển" },
  [5008] = { "路程约 {0} 秒", "About {0} s away", "Cách khoảng {0} giây" },
  [5009] = { "该区域尚未开放", "This region is locked", "Khu vực này chưa mở" },
  [5010] = { "点击目的地出发，拖动查看，双指或滚轮缩放", "Tap a place to travel; drag to look around, pinch or scroll to zoom", "Chạm nơi muốn đến; kéo để xem, chụm hoặc cuộn để thu phóng" },
  [5011] = { "航行中", "Sailing", "Đang đi thuyền" },
  [5012] = { "无法到达", "No way there", "Không thể đến đó" },

  -- Settings. The language names read the same in every language.
  [6001] = { "设置", "Settings", "Cài đặt" },
  [6002] = { "语言", "Language", "Ngôn ngữ" },
  [6003] = { "音乐", "Music", "Âm nhạc" },
  [6004] = { "音效", "Sound effects", "Hiệu ứng âm thanh" },
  [6005] = { "消息通知", "Notifications", "Thông báo" },
  [6006] = { "画面质量", "Graphics quality", "Chất lượng đồ họa" },
  [6007] = { "低", "Low", "Thấp" },
  [6008] = { "中", "Medium", "Trung bình" },
  [6009] = { "高", "High", "Cao" },
  [6010] = { "账号", "Account", "Tài khoản" },
  [6011] = { "退出登录", "Log out", "Đăng xuất" },
  [6012] = { "版本 {0}", "Version {0}", "Phiên bản {0}" },
  [6013] = { "中文", "中文", "中文" },
  [6014] = { "English", "English", "English" },
  [6015] = { "Tiếng Việt", "Tiếng Việt", "Tiếng Việt" },
  [6016] = { "开", "On", "Bật" },
  [6017] = { "关", "Off", "Tắt" },
  [6018] = { "玩家名称", "Player name", "Tên người chơi" },
  [6019] = { "保存", "Save", "Lưu" },
  [6020] = { "设置已保存。", "Settings saved.", "Đã lưu cài đặt." },
  [6021] = { "静音", "Mute", "Tắt tiếng" },
  [6022] = { "调试信息与帧率", "Debug overlay and FPS", "Gỡ lỗi và FPS" },
}

local column = Columns[English]

-- The text of a key in the current language (English where that language has none), or nil.
function TextTable.Get(key)
  local row = texts[key]
  if row == nil then return nil end
  return row[column] or row[Columns[English]]
end

-- Shows every text in another language; a language the game does not offer reads as English.
function TextTable.SetLanguage(code)
  if Columns[code] == nil then
    EngineLog.Warning("TextTable: language " .. tostring(code) .. " is not offered; English is used")
    code = English
  end
  column = Columns[code]
  AbLanguageManager.LocalLanguage = code
  Localization.Instance.SelectedLanguage = code
end

-- Registers the lookup function and localises in the player's language.
function TextTable.Start()
  local language = AbLanguageManager.LocalLanguage
  column = Columns[language] or Columns[English]
  LocalizationImporter.RegisterLuaFunction(TextTable.Get)
  Localization.Instance.SelectedLanguage = language
end

function TextTable.Stop()
  LocalizationImporter.OnDestroy()
end

return TextTable
