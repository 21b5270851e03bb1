-- The dungeon: a floor from the dungeon generator drawn through the tile mesh, a hero who walks the
-- A* path to a tapped cell, chests that give gold, slimes that are beaten by walking into them, and
-- stairs down to the next floor (seed + 1). The hero's place goes to the server when it changes.

local FieldHud = require("game.dungeon.FieldHud")
local Ui = require("game.ui.Ui")

local DungeonScreen = { name = "dungeon" }

local Width, Height = 35, 19
local TilePixels = 32
local StepSeconds = 0.14
local TapSlop = 12
local Boxes, Monsters = 4, 3
local GoldPerBox = 10
local Bundle = "game/dungeon.u3d"
local TileBundle = "map/tiles.u3d"

local Empty, Wall, Hall, Floor, Door, Item, StairsUp, StairsDown = 0, 1, 2, 3, 4, 5, 6, 7

-- What the selector offers: the generator's algorithms by name (none is its random level).
DungeonScreen.algorithms = {
  { name = nil, text = 4012 },
  { name = "square", text = 4013 },
}
DungeonScreen.algorithm = 1

local S

local function key(x, y) return y * 1000 + x end

local function send(name, fields)
  local net = S.context.net
  if net ~= nil then net.Send(name, fields) end
end

local function cellCentre(x, y) return Vector3.New(x + 0.5, y + 0.5, 0) end

local function spriteObject(name, spriteName, x, y, order)
  local obj = SceneObject.New(name)
  obj.transform:SetParent(S.world.transform, false)
  obj.transform.localPosition = cellCentre(x, y)
  local r = obj:AddComponent(SpriteRenderer)
  r.sprite = S.sprites[spriteName]
  r.sortingOrder = order
  return obj, r
end

local function loadSprites()
  local sprites = {}
  for _, name in ipairs({ "hero", "slime", "marker", "chest_open" }) do
    sprites[name] = AssetBundleManager.LoadAsset(Bundle, name, Sprite)
  end
  local sheet = TileSheet.New()
  sheet.name = "dungeon_tiles"
  local texture = AssetBundleManager.LoadAsset(TileBundle, "dungeon_tiles", Texture2D)
  -- Tiles meet edge to edge: no blending into the neighbours.
  if texture ~= nil then texture.filterMode = FilterMode.Point end
  local ids = {}
  for _, name in ipairs({ "void", "floor", "hall", "wall", "door", "stairs_up", "stairs_down", "chest" }) do
    local s = AssetBundleManager.LoadAsset(TileBundle, name, Sprite)
    if s == nil then error("the tile bundle has no sprite '" .. name .. "'") end
    ids[name] = sheet:Add(s)
    sprites["tile_" .. name] = s
  end
  return sprites, sheet, ids
end

local function refreshHud()
  local hero = S.context.hero
  S.hud.floor:Set(Ui.Text(4003, S.floor))
  S.hud.gold:Set(tostring(hero.gold))
  S.hud.hint:Set(Ui.Text(4014))
  for i, choice in ipairs(S.hud.choices) do
    choice.label:Set(Ui.Text(DungeonScreen.algorithms[i].text))
    GameUtil.SetGray(choice.image, i ~= DungeonScreen.algorithm)
  end
  S.hud.back.label:Set(Ui.Text(1006))
  S.language = AbLanguageManager.LocalLanguage
end

local function clearFloorObjects()
  for _, m in pairs(S.monsters) do GameUtil.Destroy(m) end
  for _, b in pairs(S.openChests) do GameUtil.Destroy(b) end
  S.monsters, S.boxes, S.openChests = {}, {}, {}
  S.path, S.walk = nil, nil
  if S.marker ~= nil then S.marker:SetActive(false) end
end

local function walkable(x, y)
  if x < 0 or y < 0 or x >= Width or y >= Height then return false end
  local t = S.grid:GetItem(x, y)
  return t ~= Empty and t ~= Wall
end

local function sendPlace()
  local d = S.context.hero.dungeon
  send("MoveHero", { scene = "dungeon", x = d.x, y = d.y, floor = d.floor, seed = d.seed })
end

-- Builds the floor of (floor, seed) with the selected algorithm; the hero starts on the cell the
-- hero table names when it is open ground of this very floor.
local function buildFloor(floor, seed)
  clearFloorObjects()
  S.floor, S.seed = floor, seed
  GameRandom.InitState(seed)
  local algorithm = DungeonScreen.algorithms[DungeonScreen.algorithm].name
  S.grid = S.generator:Generate(Width, Height, algorithm)
  local grid = S.grid

  local stairs = grid:RandomTeleportSlot() or grid:RandomOneEmptySlot()
  S.stairs = { x = stairs.x, y = stairs.y }
  grid:SetItem(stairs.x, stairs.y, StairsDown)

  -- The start slot is drawn even when the hero resumes elsewhere, so that the chests and slimes
  -- of a floor come out the same every time it is built.
  local d = S.context.hero.dungeon
  local slot = grid:RandomOneEmptySlot() or grid:RandomPassableSlot()
  local start = { x = slot.x, y = slot.y }
  if d.floor == floor and d.seed == seed and walkable(d.x, d.y) and not (d.x == stairs.x and d.y == stairs.y) then
    start = { x = d.x, y = d.y }
  end
  S.cell = start
  local taken = { [key(start.x, start.y)] = true, [key(stairs.x, stairs.y)] = true }

  for _, slot in ipairs(grid:RandomBoxSlots(Boxes, 0) or {}) do
    if not taken[key(slot.x, slot.y)] then
      grid:SetItem(slot.x, slot.y, Item)
      S.boxes[key(slot.x, slot.y)] = { x = slot.x, y = slot.y }
      taken[key(slot.x, slot.y)] = true
    end
  end
  for _ = 1, Monsters do
    local slot = grid:RandomMonsterSlot()
    if slot ~= nil and not taken[key(slot.x, slot.y)] and walkable(slot.x, slot.y) then
      taken[key(slot.x, slot.y)] = true
      local obj = spriteObject("Slime", "slime", slot.x, slot.y, 5)
      S.monsters[key(slot.x, slot.y)] = obj
    end
  end

  S.astar = AStarGrid.New(grid)
  S.map:ClearTiles()
  S.painter:Paint(S.map, grid)
  S.heroObj.transform.localPosition = cellCentre(start.x, start.y)

  d.floor, d.seed, d.x, d.y = floor, seed, start.x, start.y
  refreshHud()
  EngineLog.Info(string.format("dungeon: floor %d seed %d (%s) hero %d,%d stairs %d,%d", floor, seed,
    tostring(algorithm or "random"), start.x, start.y, stairs.x, stairs.y))
end

local function openBox(x, y)
  local k = key(x, y)
  S.boxes[k] = nil
  S.grid:SetItem(x, y, Floor)
  S.map:SetTile(x, y, S.sprites.tile_floor)
  S.openChests[k] = spriteObject("OpenChest", "chest_open", x, y, 4)
  SoundManager.PlaySound("coin")
  local hero = S.context.hero
  if S.context.net ~= nil then
    send("GoldChange", { delta = GoldPerBox, reason = "box" })
  else
    hero.gold = hero.gold + GoldPerBox
  end
  S.opened = S.opened + 1
  UI.Dialog.Alert(Ui.Text(4006, GoldPerBox))
  refreshHud()
end

local function hit(x, y)
  local k = key(x, y)
  local monster = S.monsters[k]
  S.monsters[k] = nil
  GameUtil.Destroy(monster)
  S.shaker:Shake(0.3, 80)
  local fx = ObjectPool.Spawn(Bundle, "HitEffect")
  if fx ~= nil then
    fx.transform:SetParent(S.world.transform, false)
    fx.transform.localPosition = cellCentre(x, y)
  end
  SoundManager.PlaySound("hit")
  S.hits = S.hits + 1
end

-- One step along the path: a slime in the way is hit and the walk ends there.
local function arrive()
  local c = S.cell
  local d = S.context.hero.dungeon
  d.x, d.y = c.x, c.y
  if S.boxes[key(c.x, c.y)] ~= nil then openBox(c.x, c.y) end
  if c.x == S.stairs.x and c.y == S.stairs.y then
    S.path = nil
    buildFloor(S.floor + 1, S.seed + 1)
    UI.Dialog.Alert(Ui.Text(4003, S.floor))
    sendPlace()
    return
  end
  if S.path ~= nil and S.pathAt > #S.path then
    S.path = nil
    S.marker:SetActive(false)
    sendPlace()
  end
end

local function stepWalk(dt)
  if S.walk ~= nil then
    S.walk.t = S.walk.t + dt / StepSeconds
    local t = math.min(S.walk.t, 1)
    S.heroObj.transform.localPosition = Vector3.Lerp(cellCentre(S.walk.fromX, S.walk.fromY), cellCentre(S.cell.x, S.cell.y), t)
    if t < 1 then return end
    S.walk = nil
    arrive()
  end
  if S.path == nil or S.walk ~= nil then return end
  local next = S.path[S.pathAt]
  if S.monsters[key(next.x, next.y)] ~= nil then
    hit(next.x, next.y)
    S.path = nil
    S.marker:SetActive(false)
    sendPlace()
    return
  end
  S.pathAt = S.pathAt + 1
  S.walk = { fromX = S.cell.x, fromY = S.cell.y, t = 0 }
  S.heroRenderer.flipX = next.x < S.cell.x
  S.cell = { x = next.x, y = next.y }
  S.walked[#S.walked + 1] = { x = next.x, y = next.y }
  SoundManager.PlaySound("step")
end

-- Walks to a cell along the A* path; false when there is no way there.
function DungeonScreen.WalkTo(x, y)
  if not walkable(x, y) or (x == S.cell.x and y == S.cell.y) then return false end
  local from = S.astar:GetNodeFromPosition(S.cell.x, S.cell.y)
  local found = AStar.FindPath(from, S.astar:GetNodeFromPosition(x, y), S.astar)
  if found == nil or found.Count == 0 then return false end
  local path = {}
  for i = 0, found.Count - 1 do
    local node = found:get_Item(i)
    path[#path + 1] = { x = node.x, y = node.y }
  end
  -- A walk under way finishes its step first, then follows the new path.
  S.path, S.pathAt, S.walked = path, 1, {}
  S.target = { x = x, y = y }
  S.marker.transform.localPosition = cellCentre(x, y)
  S.marker:SetActive(true)
  return true
end

-- The cell under a screen position (pixels, origin bottom left), or nil off the floor.
function DungeonScreen.CellAt(screen)
  local w = S.camera:ScreenToWorldPoint(Vector3.New(screen.x, screen.y, 0))
  local x, y = math.floor(w.x), math.floor(w.y)
  if x < 0 or y < 0 or x >= Width or y >= Height then return nil end
  return x, y
end

-- The screen position (pixels, origin bottom left) of a cell's centre.
function DungeonScreen.ScreenOf(x, y)
  local p = S.camera:WorldToScreenPoint(cellCentre(x, y))
  return p.x, p.y
end

function DungeonScreen.SelectAlgorithm(index)
  if DungeonScreen.algorithms[index] == nil or index == DungeonScreen.algorithm then return end
  DungeonScreen.algorithm = index
  buildFloor(S.floor, S.seed)
  sendPlace()
end

local function onTap(pos)
  local x, y = DungeonScreen.CellAt(pos)
  if x ~= nil then DungeonScreen.WalkTo(x, y) end
end

local function buildHud()
  local root = FieldHud.Root("DungeonHud")
  local top = Vector2.New(0, 1)
  local hud = { root = root }
  local r = root.rectTransform
  FieldHud.Plate(r, "FloorPlate", "header_plate", top, Vector2.New(150, -44), Vector2.New(260, 64))
  hud.floor = FieldHud.Label(r, "Floor", "", 30, Vector2.New(-490, 316), Vector2.New(220, 56))
  FieldHud.Plate(r, "GoldPlate", "header_plate", top, Vector2.New(400, -44), Vector2.New(220, 64))
  FieldHud.Icon(r, "Coin", "coin", Vector2.New(-305, 318), Vector2.New(44, 44))
  hud.gold = FieldHud.Label(r, "Gold", "", 30, Vector2.New(-190, 316), Vector2.New(110, 56), TextAnchor.MiddleLeft)
  hud.choices = {}
  for i = 1, #DungeonScreen.algorithms do
    local x = 20 + (i - 1) * 200
    hud.choices[i] = FieldHud.Button(r, "Algorithm" .. i, "button_ok", Vector2.New(0.5, 1), Vector2.New(x, -44), Vector2.New(188, 58), "",
      function() DungeonScreen.SelectAlgorithm(i) end)
  end
  hud.back = FieldHud.Button(r, "Back", "button_cancel", Vector2.New(1, 1), Vector2.New(-100, -44), Vector2.New(168, 58), "",
    function() DungeonScreen.Back() end)
  FieldHud.Plate(r, "HintPlate", "alert_bg", Vector2.New(0.5, 0), Vector2.New(0, 26), Vector2.New(520, 40))
  hud.hint = FieldHud.Label(r, "Hint", "", 20, Vector2.New(0, -334), Vector2.New(500, 36))
  return hud
end

function DungeonScreen.Back()
  if S == nil then return end
  local back = S.context.back
  if back ~= nil then back() end
end

local function frame()
  -- A closed screen's routine may be resumed once more before its object goes.
  local mine = S
  while S == mine do
    stepWalk(GameClock.deltaTime)
    if Input.GetKeyDown(KeyCode.Escape) then DungeonScreen.Back() end
    if S ~= mine then return end
    if AbLanguageManager.LocalLanguage ~= S.language then refreshHud() end
    coroutine.yield(nil)
  end
end

function DungeonScreen.Open(context)
  if S ~= nil then DungeonScreen.Close() end
  local hero = context.hero
  hero.dungeon = hero.dungeon or {}
  local d = hero.dungeon
  d.floor = math.max(1, d.floor or 1)
  d.seed = d.seed or 1
  S = { context = context, monsters = {}, boxes = {}, openChests = {}, walked = {}, opened = 0, hits = 0 }
  DungeonScreen.state = S

  S.world = SceneObject.New("Dungeon")
  local camObj = SceneObject.New("DungeonCamera")
  camObj.transform:SetParent(S.world.transform, false)
  camObj.transform.localPosition = Vector3.New(Width / 2, Height / 2 + 1, -10)
  S.camera = camObj:AddComponent(Camera)
  S.camera.isMainCamera = true
  S.camera.orthographicSize = 360 / TilePixels
  S.camera.backgroundColor = Color.New(0.05, 0.04, 0.07, 1)
  S.shaker = camObj:AddComponent(Shaker)
  S.shaker.PositionScale = Vector3.New(0.35, 0.35, 0)

  local sheet, ids
  S.sprites, sheet, ids = loadSprites()
  S.painter = DungeonTilePainter.New(sheet)
  for kind, name in pairs({ [Empty] = "void", [Floor] = "floor", [Hall] = "hall", [Wall] = "wall", [Door] = "door",
                            [Item] = "chest", [StairsUp] = "stairs_up", [StairsDown] = "stairs_down" }) do
    S.painter:Use(kind, ids[name])
  end
  local mapObj = SceneObject.New("DungeonFloor")
  mapObj.transform:SetParent(S.world.transform, false)
  S.map = mapObj:AddComponent(TileMapBehaviour)
  S.map.MeshSettings = TileMeshSettings.New(Width, Height, TilePixels, 1.0, MeshMode.QuadGrid)
  S.generator = DungeonGenerator.New()

  S.heroObj, S.heroRenderer = spriteObject("Hero", "hero", 0, 0, 10)
  S.marker = spriteObject("TapMarker", "marker", 0, 0, 3)
  S.marker:SetActive(false)

  S.events, S.ownEvents = FieldHud.EnsureEvents()
  S.hud = buildHud()
  local touch = KeshTouchInput.Get(S.world)
  S.touch = touch
  touch.checkGUIHandler = function() return FieldHud.OverUi() end
  touch.touchInputDownEventHandler = function(pos) S.downAt = pos end
  touch.touchInputUpEventHandler = function(pos)
    local down = S.downAt
    S.downAt = nil
    if down ~= nil and Vector2.Distance(down, pos) <= TapSlop then onTap(pos) end
  end

  -- Online, the server answers a gold change with the hero as it now stands.
  if context.net ~= nil then
    S.heroHandler = context.net.On("Hero", function(msg)
      if S == nil then return end
      hero.gold = msg.gold
      refreshHud()
    end)
  end

  buildFloor(d.floor, d.seed)
  SoundManager.PlayMusic("dungeon")
  S.routine = S.map:StartRoutine(frame)
end

function DungeonScreen.Close()
  if S == nil then return end
  local s = S
  S = nil
  DungeonScreen.state = nil
  if s.heroHandler ~= nil then s.context.net.Off(s.heroHandler) end
  -- A screen whose opening failed half way is closed as far as it got.
  if s.world ~= nil then GameUtil.Destroy(s.world) end
  if s.hud ~= nil then GameUtil.Destroy(s.hud.root) end
  if s.ownEvents then GameUtil.Destroy(s.events.gameObject) end
  if SoundManager.Instance ~= nil and SoundManager.Instance.CurrentMusicName == "dungeon" then SoundManager.StopMusic() end
end

return DungeonScreen
