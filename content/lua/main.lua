-- Entry script: starts the script-side managers and the text table, puts one script-bound object
-- in the scene and counts frames in the update function, then starts the game: the title screen,
-- the login and the town.

require("game.Version").Report()
KeshGameManager.Instance:Init()
NativeManager.Instance:Init()
KeshSDKManager.Instance:InitSDK()
require("game.TextTable").Start()

local demo = SceneObject("ScriptDemo")
local behaviour = GameUtil.AddComponent(demo, "Kesh.Shell.Script.LuaMonoBehaviour")
behaviour:DoFile("game.ScriptDemo")

frames = 0
local Game = require("game.ui.Game")
KeshLuaManager.Instance.updateFn = function()
  frames = frames + 1
  Game.Update()
end
Game.Start()
