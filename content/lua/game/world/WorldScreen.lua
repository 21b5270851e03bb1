-- The world map: the sample map with its town labels, dragged to pan and pinched (or scrolled) to
-- zoom. A tap on a cell sends the hero there along the map's path, sailing the boat from the
-- nearest coast when the way crosses the sea; the arrival cell goes to the server.

local FieldHud = require("game.dungeon.FieldHud")
local Ui = require("game.ui.Ui")

local WorldScreen = { name = "world" }

local MapBundle, MapAsset = "map/world.u3d", "world"
local SpriteBundle = "game/dungeon.u3d"
local StepSeconds = 0.05
local TapSlop = 12
local MinZoom, MaxZoom = 160, 900
local MarkerPixels = 30

local S

local function send(name, fields)
  local net = S.context.net
  if net ~= nil then net.Send(name, fields) end
end

local function sprite(bundle, name)
  return AssetBundleManager.LoadAsset(bundle, name, Sprite)
end

local function worldOf(x, y)
  return S.map:GetWorldPositionByPoint(x, y)
end

local function marker(name, spriteName, order)
  local obj = SceneObject.New(name)
  obj.transform:SetParent(S.root.transform, false)
  obj.transform.localScale = Vector3.New(MarkerPixels, MarkerPixels, 1)
  local r = obj:AddComponent(SpriteRenderer)
  r.sprite = sprite(SpriteBundle, spriteName)
  r.sortingOrder = order
  return obj, r
end

local function clampCamera()
  local cam = S.camera
  local rect = S.map:GetMapRect()
  local halfH = cam.orthographicSize
  local halfW = halfH * Screen.width / Screen.height
  local p = cam.transform.position
  local x = math.max(rect.x + math.min(halfW, rect.width / 2), math.min(rect.x + rect.width - math.min(halfW, rect.width / 2), p.x))
  local y = math.max(rect.y + math.min(halfH, rect.height / 2), math.min(rect.y + rect.height - math.min(halfH, rect.height / 2), p.y))
  cam.transform.position = Vector3.New(x, y, -10)
end

function WorldScreen.LookAt(x, y)
  local p = worldOf(x, y)
  S.camera.transform.position = Vector3.New(p.x, p.y, -10)
  clampCamera()
end

function WorldScreen.Zoom(size)
  S.camera.orthographicSize = math.max(MinZoom, math.min(MaxZoom, size))
  clampCamera()
end

local NoticeSeconds = 2

local function status(key)
  S.statusKey = key
  S.statusTime = GameClock.time
  S.hud.statusPlate:SetActive(key ~= nil)
  S.hud.status:Set(key and Ui.Text(key) or "")
end

local function refreshHud()
  S.hud.title:Set(Ui.Text(5001))
  S.hud.hint:Set(Ui.Text(5010))
  S.hud.back.label:Set(Ui.Text(1006))
  status(S.statusKey)
  S.language = AbLanguageManager.LocalLanguage
end

local function showHero()
  local c = S.cell
  local atSea = S.map:GetNodeSea(c.x, c.y)
  S.heroObj:SetActive(not atSea)
  S.heroObj.transform.position = worldOf(c.x, c.y)
  if atSea then S.boatObj.transform.position = worldOf(c.x, c.y) end
end

-- The sea cell of region `sea` nearest to the hero that touches the hero's land region.
local function coastOf(sea)
  local map, polys = S.map, S.map.polygons
  local land = polys:PolygonIdOf(S.cell.x, S.cell.y)
  local w, h = map.NumTilesWide, map.NumTilesHigh
  local nodes = S.nodes
  local best, bestD
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      if nodes[x + y * w + 1] == 2 then
        local d = (x - S.cell.x) ^ 2 + (y - S.cell.y) ^ 2
        if (bestD == nil or d < bestD) and polys:PolygonIdOf(x, y) == sea then
          for _, n in ipairs({ { x - 1, y }, { x + 1, y }, { x, y - 1 }, { x, y + 1 } }) do
            if n[1] >= 0 and n[2] >= 0 and n[1] < w and n[2] < h and polys:PolygonIdOf(n[1], n[2]) == land then
              best, bestD = { x = x, y = y }, d
              break
            end
          end
        end
      end
    end
  end
  return best
end

-- The boat waits at the sea cell nearest to the hero on the hero's island; when the way to the
-- target crosses another sea (the nearest water can be a lake), it waits on that sea's coast.
local function dockBoat(tx, ty)
  local p = S.map:GetAreaBorderPoint(S.cell.x, S.cell.y)
  local polys = S.map.polygons
  if polys ~= nil and tx ~= nil then
    local regions = polys:ConnectionPath(S.cell.x, S.cell.y, tx, ty)
    local sea
    for i = 1, (regions and regions.Count or 0) - 1 do
      local id = regions:get_Item(i)
      if polys:PolygonTypeOf(id) == 2 then
        sea = id
        break
      end
    end
    if sea ~= nil and (p == nil or polys:PolygonIdOf(math.floor(p.x), math.floor(p.y)) ~= sea) then p = coastOf(sea) or p end
  end
  if p == nil then
    S.map:UpdateBoatPosition(false, 0, 0)
    S.boatObj:SetActive(false)
    return
  end
  S.boat = { x = math.floor(p.x), y = math.floor(p.y) }
  S.map:UpdateBoatPosition(true, S.boat.x, S.boat.y)
  S.boatObj:SetActive(true)
  S.boatObj.transform.position = worldOf(S.boat.x, S.boat.y)
end

-- Travels to a cell along the map's path; false when there is no way there.
function WorldScreen.TravelTo(x, y)
  if S.path ~= nil or (x == S.cell.x and y == S.cell.y) then return false end
  if not S.map:GetNodeWalkable(x, y) then
    status(5012)
    return false
  end
  dockBoat(x, y)
  local found = S.map:FindPath(Vector2.New(S.cell.x, S.cell.y), Vector2.New(x, y))
  if found == nil or found.Count == 0 then
    status(5012)
    return false
  end
  local path, sea = {}, false
  for i = 0, found.Count - 1 do
    local node = found:get_Item(i)
    path[#path + 1] = { x = node.x, y = node.y, sea = node.sea }
    sea = sea or node.sea
  end
  S.path, S.pathAt, S.timer = path, 1, 0
  S.lastPath, S.lastUsedBoat = path, sea
  S.following = true
  S.targetObj.transform.position = worldOf(x, y)
  S.targetObj:SetActive(true)
  status(nil)
  return true
end

local function arrive()
  local c = S.cell
  local world = S.context.hero.world
  world.x, world.y = c.x, c.y
  S.path = nil
  S.targetObj:SetActive(false)
  -- The boat stays where it landed.
  if S.lastUsedBoat then S.map:UpdateBoatPosition(true, S.boat.x, S.boat.y) end
  status(nil)
  send("MoveHero", { scene = "world", x = c.x, y = c.y })
  EngineLog.Info(string.format("world: arrived at %d,%d%s", c.x, c.y, S.lastUsedBoat and " by boat" or ""))
end

local function stepTravel(dt)
  if S.path == nil then return end
  S.timer = S.timer + dt
  while S.path ~= nil and S.timer >= StepSeconds do
    S.timer = S.timer - StepSeconds
    local next = S.path[S.pathAt]
    S.pathAt = S.pathAt + 1
    S.heroRenderer.flipX = next.x < S.cell.x
    S.boatRenderer.flipX = next.x < S.cell.x
    S.cell = { x = next.x, y = next.y }
    if next.sea then S.boat = { x = next.x, y = next.y } end
    if next.sea ~= (S.statusKey == 5011) then status(next.sea and 5011 or nil) end
    showHero()
    if S.pathAt > #S.path then arrive() end
  end
  if S.following then
    local p = S.heroObj.activeSelf and S.heroObj.transform.position or S.boatObj.transform.position
    S.camera.transform.position = Vector3.New(p.x, p.y, -10)
    clampCamera()
  end
end

local function buildHud()
  local root = FieldHud.Root("WorldHud")
  local r = root.rectTransform
  local hud = { root = root }
  FieldHud.Plate(r, "TitlePlate", "header_plate", Vector2.New(0, 1), Vector2.New(170, -44), Vector2.New(300, 64))
  hud.title = FieldHud.Label(r, "Title", "", 30, Vector2.New(-470, 316), Vector2.New(260, 56))
  hud.back = FieldHud.Button(r, "Back", "button_cancel", Vector2.New(1, 1), Vector2.New(-100, -44), Vector2.New(168, 58), "",
    function() WorldScreen.Back() end)
  hud.statusPlate = FieldHud.Plate(r, "StatusPlate", "alert_bg", Vector2.New(0.5, 1), Vector2.New(0, -44), Vector2.New(300, 48))
  hud.status = FieldHud.Label(hud.statusPlate.rectTransform, "Status", "", 24, Vector2.zero, Vector2.New(280, 44))
  FieldHud.Plate(r, "HintPlate", "alert_bg", Vector2.New(0.5, 0), Vector2.New(0, 26), Vector2.New(720, 40))
  hud.hint = FieldHud.Label(r, "Hint", "", 20, Vector2.New(0, -334), Vector2.New(700, 36))
  return hud
end

function WorldScreen.Back()
  if S == nil then return end
  local back = S.context.back
  if back ~= nil then back() end
end

local function frame()
  -- A closed screen's routine may be resumed once more before its object goes.
  local mine = S
  while S == mine do
    stepTravel(GameClock.deltaTime)
    local wheel = Input.mouseScrollDelta.y
    if wheel ~= 0 and not FieldHud.OverUi() then WorldScreen.Zoom(S.camera.orthographicSize * (wheel > 0 and 0.85 or 1 / 0.85)) end
    if S.statusKey == 5012 and GameClock.time - S.statusTime > NoticeSeconds then status(nil) end
    if Input.GetKeyDown(KeyCode.Escape) then WorldScreen.Back() end
    if S ~= mine then return end
    if AbLanguageManager.LocalLanguage ~= S.language then refreshHud() end
    coroutine.yield(nil)
  end
end

-- The hero's cell when it is open land of the map, else the first town's.
local function startCell(world)
  local map = S.map
  local x, y = world.x or -1, world.y or -1
  if x >= 0 and y >= 0 and x < map.NumTilesWide and y < map.NumTilesHigh and map:GetNodeWalkable(x, y) and not map:GetNodeSea(x, y) then
    return { x = x, y = y }
  end
  local town = S.towns[1]
  local p = map:GetPointByWorldPosition(town.transform.position)
  return { x = math.floor(p.x), y = math.floor(p.y) }
end

function WorldScreen.Open(context)
  if S ~= nil then WorldScreen.Close() end
  local hero = context.hero
  hero.world = hero.world or {}
  S = { context = context, maxDrag = 0 }
  WorldScreen.state = S

  S.root = SceneObject.New("World")
  local camObj = SceneObject.New("WorldCamera")
  camObj.transform:SetParent(S.root.transform, false)
  S.camera = camObj:AddComponent(Camera)
  S.camera.isMainCamera = true
  S.camera.orthographicSize = 360
  S.camera.backgroundColor = Color.New(0.03, 0.04, 0.08, 1)
  camObj:AddComponent(WorldRaycaster)

  local mapObj = AssetBundleManager.InstantiateGameObject(MapBundle, MapAsset)
  if mapObj == nil then error("the world map '" .. MapAsset .. "' of " .. MapBundle .. " could not be made") end
  mapObj.transform:SetParent(S.root.transform, false)
  S.map = mapObj:GetComponent(TiledMap)
  S.nodes = S.map.nodes
  -- Coasts, forest, roads and docks from the map bundle's sheet; without it the map still works, unpainted.
  S.ground = mapObj:AddComponent(TiledMapGround)
  S.ground:Draw(MapBundle)
  S.towns = mapObj:GetComponentsInChildren(TileBuildingLabel, true)
  for _, town in ipairs(S.towns) do
    town:SetLabelText(town.LabelText, true)
    town:SetLabelVisible(true)
  end

  S.boatObj, S.boatRenderer = marker("Boat", "boat", 6)
  S.heroObj, S.heroRenderer = marker("Hero", "hero", 8)
  S.targetObj = marker("Target", "marker", 5)
  S.targetObj:SetActive(false)

  S.events, S.ownEvents = FieldHud.EnsureEvents()
  S.hud = buildHud()

  S.cell = startCell(hero.world)
  hero.world.x, hero.world.y = S.cell.x, S.cell.y
  dockBoat()
  showHero()
  WorldScreen.LookAt(S.cell.x, S.cell.y)

  S.map.clickHandler = function(point)
    -- A drag or a pinch that happens to end on its first cell is no tap.
    if S == nil or S.maxDrag > TapSlop or S.pinched then return end
    WorldScreen.TravelTo(math.floor(point.x), math.floor(point.y))
  end
  local touch = KeshTouchInput.Get(S.root)
  S.touch = touch
  touch.checkGUIHandler = function() return FieldHud.OverUi() end
  touch.touchInputDownEventHandler = function(pos) S.downAt, S.maxDrag, S.pinched = pos, 0, false end
  touch.touchInputMoveEventHandler = function(pos)
    if S.downAt ~= nil then S.maxDrag = math.max(S.maxDrag, Vector2.Distance(S.downAt, pos)) end
  end
  touch.touchInputMoveDeltaEventHandler = function(delta)
    if S.maxDrag <= TapSlop then return end
    local unitsPerPixel = 2 * S.camera.orthographicSize / Screen.height
    local p = S.camera.transform.position
    S.camera.transform.position = Vector3.New(p.x - delta.x * unitsPerPixel, p.y - delta.y * unitsPerPixel, -10)
    S.following = false
    clampCamera()
  end
  touch.touchInputPinchEventHandler = function(d)
    S.pinched = true
    WorldScreen.Zoom(S.camera.orthographicSize * (1 - d / 400))
  end

  refreshHud()
  S.routine = S.map:StartRoutine(frame)
end

function WorldScreen.Close()
  if S == nil then return end
  local s = S
  S = nil
  WorldScreen.state = nil
  for _, town in ipairs(s.towns or {}) do
    if town.LabelObject ~= nil then GameUtil.Destroy(town.LabelObject) end
  end
  -- A screen whose opening failed half way is closed as far as it got.
  if s.root ~= nil then GameUtil.Destroy(s.root) end
  if s.hud ~= nil then GameUtil.Destroy(s.hud.root) end
  if s.ownEvents then GameUtil.Destroy(s.events.gameObject) end
end

return WorldScreen
