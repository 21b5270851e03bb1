/*
 * Holds a table of the class names and members that scripts rely on and checks it against the
 * bindings live in a Lua state. The constructor starts a fixture whose main script defines the Lua
 * function apiMissing. The theory sends one row at a time through Missing, which calls that
 * function and returns null, an empty string or a list of absent names; the skip and the two
 * assertions read these three results. The other tests try the checker on names that do not exist
 * and look at how CacheBehaviour finds components.
 */
using Kesh.Engine;

namespace Kesh.Shell.Tests.Script;

/// <summary>
/// The shell's classes as the scripts' contract names them, checked from Lua on the script
/// manager's own state: each class under its name and namespace, with the members scripts use.
/// </summary>
public sealed class ApiSurfaceTests : IDisposable
{
    /// <summary>
    /// A class scripts reach: namespace, name (nested ones dotted), script-facing members, and a Lua
    /// expression for an object of it where neither a scene object nor New() without arguments gives one.
    /// </summary>
    public sealed record ApiRow(string? Ns, string Name, string[] Members, bool Optional = false, string? Make = null)
    {
        /// <summary>
        /// The Lua side walks this path from _G, one table for each part between dots. Ns UI and
        /// Name Dialog give UI.Dialog; a nested class carries the dot in its Name, so
        /// DownloadManager.Request is found the same way without a namespace.
        /// </summary>
        public string Path => Ns == null ? Name : Ns + "." + Name;

        /// <summary>
        /// xUnit shows this text in the name of the test case, so a failing row can be told by its
        /// class path.
        /// </summary>
        public override string ToString() => Path;
    }

    // Classes that other subsystems add to the shell's list as they are built; they may be absent
    // only while the shell has no class of that name.
    private static ApiRow Later(string name, params string[] members) => new(null, name, members, Optional: true);

    /// <summary>
    /// Each row becomes one case of the theory below. A name listed here must be readable or
    /// writable from Lua, on the class table or on an object, so renaming a bound member breaks its
    /// row. A row with no members, such as MeshMode, checks only that the class can be reached.
    /// Give Make where an object needs arguments, as AStarGrid does, or where another class has to
    /// stand in, as TileMeshSingleQuadBehaviour does for TileMeshBehaviour. Rows made with Later
    /// are the optional ones.
    /// </summary>
    public static readonly ApiRow[] Rows =
    [
        new(null, "KeshDebug", ["CreateInstance", "Clear", "Log"]),
        new(null, "AbLanguageManager", ["LocalLanguage", "GetLanguageDir", "GetCurLanguageDir"]),
        new(null, "AssetBundleLoadOperation", ["Update", "IsDone"]),
        new(null, "AssetBundleLoadLevelOperation", ["New", "Update", "IsDone"]),
        new(null, "AssetBundleDownloadOperation", ["Update", "IsDone"]),
        new(null, "AssetBundleLoadAssetOperation", ["GetAsset", "GetGameObject"]),
        new(null, "AssetBundleLoadAssetOperationFull", ["New", "Update", "IsDone", "GetAsset", "GetGameObject"]),
        new(null, "AssetBundleLoadManifestOperation", ["New", "Update", "IsDone"]),
        new(null, "LoadedAssetBundle", ["New"]),
        new(null, "AssetBundleManager", ["ReleaseAllAssets", "Initialize", "GetLoadedAssetBundle", "UnloadAllAssetBundle",
            "UnloadAssetBundle", "InstantiateGameObject", "LoadAllAssets", "LoadAtlas", "LoadAsset", "LoadAssetAsync", "LoadLevel",
            "LoadLevelAsync", "DecryptAssetBundle", "ActiveVariants", "AssetBundleManifestObject"]),
        new(null, "ObjectPool", ["Instance", "IsValid", "Spawn", "Recycle", "DestroyAll", "SetPoolMaxCount"]),
        new(null, "SpriteScriptableObject", ["sprite"]),
        new(null, "RSAHelper", ["New", "Create", "GetPrivateKey", "GetPublicKey", "SetPrivateKey", "SetPublicKey", "Encrypt", "Decrypt",
            "EncryptToBase64", "DecryptToBase64"]),
        new(null, "DialogState", ["OK", "CANCEL", "CLOSE"]),
        new(null, "UIManager", ["Instance", "onInit", "size", "canvas", "uiCamera", "ContentRoot", "HUDRoot", "DialogRoot", "GuideRoot",
            "WaitingRoot", "AlertRoot", "TooltipRoot", "AddDialog", "AddWaiting", "AddAlert", "ShowModal", "HideModal", "ForceHideModal"]),
        new(null, "DragEventListener", ["Get", "onBeginDrag", "onDrag", "onEndDrag"]),
        new(null, "DropEventListener", ["Get", "onDrop", "onPointerEnter", "onPointerExit"]),
        new(null, "LuaMonoBehaviourBase", ["GetLuaTable", "DoFile", "LuaInvoke", "RunCoroutine", "CancelCoroutine", "FormatException",
            "LuaClassName"]),
        new(null, "EventListener", ["Get", "PassPointerDownEvent", "PassPointerUpEvent", "PassPointerClickEvent", "OnSelect", "onClick",
            "onDown", "onEnter", "onExit", "onUp", "onSubmit", "onSelect"]),
        new(null, "LuaCameraMonoBehaviour", ["GetLuaTable", "DoFile", "LuaClassName"]),
        new(null, "LuaMonoBehaviour", ["GetLuaTable", "DoFile", "LuaInvoke", "LuaClassName"]),
        new(null, "KeshLuaCoroutine", ["ExecuteWhen"]),
        new(null, "KeshLuaManager", ["Instance", "Init", "isReady", "updateFn", "DoFile", "DoString", "GetLuaFunction", "getHttpRequest"]),
        new(null, "NativeManager", ["Instance", "isWifi", "GetUniqueIdentifier", "Init", "DownloadAPK", "GetDownloadApkProgress",
            "InitSpeech", "StartRecognize", "StopRecognize"]),
        new(null, "DownloadManager", ["instance", "Push", "Excute", "Dispose", "CurrentProgress", "OnError", "OnFinish"]),
        new(null, "KeshGameClient", ["Instance", "isConnected", "OnConnectCallback", "OnClose", "OnGetServerMessage", "ConnectToServer",
            "SendMessage", "Close", "Dispose", "IsEditor", "SelectedServer"]),
        new(null, "PacketUtil", ["GetProtoBytes", "GetAllProtoBytes"]),
        new(null, "KeshSingleton", ["SingletonGameObject", "IsDestroy", "GetLuaSingleton"]),
        Later("PayType"),
        Later("PaySDKManager", "Instance", "InitSDK", "PayAli", "PayWeChat", "PayiOS"),
        new(null, "CustomText", ["text", "hasSetText"]),
        // The localise event is reached through its add and remove functions.
        new(null, "Localization", ["Instance", "SelectedLanguage", "add_Localize", "remove_Localize", "InvokeOnLocalize", "AddOnLocalizeEvent",
            "RemoveOnLocalizeEvent", "KeyExist", "Get", "GetFormat"]),
        new(null, "LocalizationImporter", ["RegisterLuaFunction", "OnDestroy", "Refresh", "IsLineBreak", "GetLanguages"]),
        Later("SharePlatform"),
        Later("SharedSDKManager", "Instance", "Init", "ShareWebpage", "ShareImage", "ShareSuccess", "ShareFail"),
        new(null, "SMSound", ["GetVolume", "SetVolume", "SetLooped", "SetPausable", "Set3D", "AttachToObject", "SetPosition", "Stop"]),
        new(null, "SoundManager", ["Instance", "IsValid", "PlayMusic", "PauseMusic", "UnPauseMusic", "StopMusic", "PlaySound", "PlaySoundUI",
            "PlaySoundWithDelay", "LoadSound", "UnloadSound", "Pause", "UnPause", "StopAllPausableSounds", "SetMusicVolume", "GetMusicVolume",
            "SetMusicMuted", "GetMusicMuted", "SetSoundVolume", "GetSoundVolume", "SetSoundMuted", "GetSoundMuted", "PlayChatSound",
            "GetSettings", "Stop"]),
        new(null, "KeshTouchInput", ["Get", "mouseWheelSpeed", "SetRetrictArea", "ResetAllTouchInfo", "CheckPosition"]),
        new(null, "ScreenArea", ["FullScreen", "Left", "Right", "Top", "Bottom", "TopLeft", "TopRight", "BottomLeft", "BottomRight"]),
        new(null, "KeshTouchInputManager", ["RegisterTouchInput", "UnregisterTouchInput", "CheckPosition"]),
        new(null, "Ease", ["Linear", "QuadIn", "QuadOut", "QuadInOut", "CubeIn", "CubeOut", "CubeInOut", "BackIn", "BackOut", "BackInOut",
            "ExpoIn", "ExpoOut", "ExpoInOut", "SineIn", "SineOut", "SineInOut", "ElasticOut", "ElasticIn", "ElasticInOut", "Spring", "Wave",
            "Loop", "BSplineCurve"]),
        new(null, "CustomScrollRect", ["OnEndDrag", "endDragCallback"]),
        new(null, "CustomVerticalScroll", ["AddLastItem", "RemoveItemAt", "RemoveFirstItem", "Clear", "SetVerticalPosition", "KeepBottom",
            "forceKeepBottom", "grid"]),
        new(null, "CustomVerticalScrollItem", ["RegisterLua", "SetUpdateCount", "Reset", "GetSize", "SetPosition", "UpdateItem"]),
        new(null, "GuideHighlightMask", ["targetRectTransform", "raycastTargetRect", "IsRaycastLocationValid"]),
        new(null, "SpriteReference", ["GetSprite"]),
        new(null, "EmojiText", ["text", "onClick", "RegisterLua", "SetVerticesDirty", "OnPointerClick"]),
        new(null, "TooltipManager", ["Show", "Hide"]),
        new(null, "UIButton", ["SetGray", "SetUIEffect"]),
        new(null, "UIEffectType", ["None", "Light", "Dark", "Gray"]),
        new(null, "CacheBehaviour", ["audioSource", "camera", "collider2D", "renderer"]),
        new(null, "FileUtil", ["WriteBytesFile", "ReadBytesFile", "CheckFileExist", "GetFileSize", "PackFiles", "UnpackFiles"]),
        new(null, "FPS", ["Instance", "gameFPS", "Init"]),
        new(null, "GameUtil", ["isDebug", "isWifi", "isNeedBaseRes", "isDownBaseRes", "md5", "Base64Encode", "Base64Decode", "getGameVersion",
            "getSavePointKey", "getUpadatePointUrl", "setSavePointData", "StringToHash", "GetSpriteColors", "ClearSpriteColors", "GetType",
            "GetComponent", "AddComponent", "RemoveComponent", "FindInParents", "FindChild", "SetLayer", "CullingMask", "Instantiate",
            "Destroy", "DestroyImmediate", "SetGray", "SetUIEffect", "WorldToScreenPoint", "WorldToUIPoint", "ScreenToUIPoint"]),
        new(null, "PathUtil", ["GetPlatformFolderForAssetBundles", "GetAssetPath", "GetRemoteAssetPath", "AssetLocalPath", "GetFileFullPath",
            "GetAssetFullPath", "GetAssetBundleFilePath", "GetStreamingAssetsPath", "AddVersion2FileName", "GetKeyURLFileName",
            "GetURLFileSuffix"]),
        Later("LoginPlatform"),
        Later("KeshSDKManager", "Instance", "InitSDK", "ExitSDK", "Login", "Logout", "Pay", "RoleCreate", "RoleEnterGame", "RoleUpgrade",
            "CallCustomMethod", "GetPayOrderArgs", "toastMessage"),
        Later("TrackingUtil", "initTracking", "register", "login", "setryzfStart", "setryzf", "setEvent"),
        new(null, "GameConfig", ["New", "GetConfig", "ResetConfig", "SetRemoteConfig", "remoteConfig", "localConfig", "LocalSubVersionKey",
            "LocalResVersionKey", "platform", "openLocalization", "subVersion", "resVersion", "assetDomain"]),
        new(null, "CanvasController", ["Initialise", "NoAlpha", "FullAlpha", "SetActivity", "FadeOut", "FadeIn", "DefaultSpeed", "AutoFade",
            "ExclusiveController"]),
        new(null, "EffectController", ["Play", "Stop", "Remove", "playAutomatically", "autoRemove", "isFlip", "onEffectEnd", "EffectTime",
            "TimeScale", "isAlive", "isPlaying"]),
        new(null, "Shaker", ["Shake", "PositionScale", "RotationScale", "shakeSpeed"]),
        new(null, "UnitClickEffect", ["Click", "Hide"]),
        new(null, "GameObjectVisible", ["SetViewport", "SetDefaultLayer", "SetDefaultHideLayer", "calculateVisible", "visible"]),
        new(null, "KeshGameManager", ["Instance", "Init"]),
        new(null, "AStar", ["FindPath"]),
        new(null, "AStarGrid", ["New", "GetNodes", "GetNodeFromPosition", "GetConnections", "GetNearbyWalkableNode4", "GetNearbyWalkableNode",
            "GetNearbyWalkableNodeByDir", "GetUnwalkableNodeByDir", "PolygonIdOf", "PolygonTypeOf", "GetConnectionPolygons", "IsPolygonValid",
            "GetBoatNode", "AddExcept", "IsExcept", "RemoveExcept", "AddEstimate", "IsEstimated", "GetEstimateValue"],
            Make: "AStarGrid.New(2, 2, nil)"),
        // The engine's node class holds the global name "Node".
        new("WorldMap", "Node", ["New", "x", "y", "Meta", "parent", "gCost", "hCost", "walkable", "sea", "fCost", "cost", "SetWalkable"],
            Make: "WorldMap.Node.New(1, 2, 0)"),
        new(null, "Grid_TileType", ["New", "SetSize", "Clear", "GetItem", "SetItem", "IsInBounds", "Count", "SizeX", "SizeY"]),
        new(null, "DungenonGrid", ["SetSize", "GetItem", "SetItem", "SetSquare", "UpdateBoxSlotsWaitingFor", "UpdateEmptySlots",
            "RandomBoxSlots", "RandomMonsterSlot", "RandomTeleportSlot", "RandomOneEmptySlot", "RandomPassableSlot", "RemoveExtraWalls"]),
        new(null, "DungeonGenerator", ["New", "Generate"]),
        new(null, "TileType", ["Empty", "Wall", "Hall", "Floor", "Door", "Item", "StairsUp", "StairsDown"]),
        new(null, "Vector2Int", ["New", "x", "y"]),
        new(null, "MeshMode", []),
        new(null, "TileChunkManager", ["New", "Initialize", "Settings", "Initialized", "ChunkSize", "Chunk", "GetChunk"]),
        new(null, "TileMapBehaviour", ["MeshSettings", "TileCount", "HasMesh", "SetTile", "ClearTiles", "CreateMesh", "DestroyMesh",
            "GetTileBoundsLocal", "GetTileBoundsWorld", "IsInBounds"]),
        new(null, "TileMapData", ["New"]),
        new(null, "TileMeshBehaviour", ["Settings", "SetTile", "GetTileBoundsLocal", "GetTileBoundsWorld"],
            Make: "SceneObject.New('api probe'):AddComponent(TileMeshSingleQuadBehaviour)"),
        new(null, "TileMeshQuadGridBehaviour", ["Settings", "SetTile", "GetTileBoundsLocal"]),
        new(null, "TileMeshSettings", ["New"]),
        new(null, "TileMeshSingleQuadBehaviour", ["Settings", "SetTile", "GetTileBoundsLocal"]),
        new(null, "TileSheet", ["New", "Add", "Get", "Lookup", "Contains", "Remove", "Names", "Ids", "Count"]),
        Later("TileBuildingLabel", "SetLabelText", "GetLabelText", "SetLabelVisible", "LabelText", "LabelObject", "LabelOffset"),
        Later("TiledMap", "TileWidthInPixelScaled", "TileHeightInPixelScaled", "GetMapWidthInPixelsScaled", "GetMapRect",
            "GetPointByLocalPosition", "GetPointByWorldPosition", "GetWorldPositionByPoint", "GetNodeFromPosition", "SetNodeWalkable",
            "GetNodeWalkable", "GetNodeSea", "FindPath", "UpdateBoatPosition", "AddExceptPoint", "PointIsValid", "RandomValidPoint",
            "IsCurrentMainlandBorderContains", "GetAreaBorderPoint", "clickHandler", "polygons"),
        Later("TileObject"),
        new(null, "ScanlineOffsetBlur", ["ScanLineNum", "Offset"]),
        new(null, "XXTEA", ["Encrypt", "EncryptToByte", "EncryptToBase64String", "Decrypt", "DecryptToString", "DecryptBase64StringToString"]),
        // Encoding and decoding pass pointers and out values: only the game client calls them.
        new("pbproc", "api", ["pbproc_delete_array", "pbproc_set_magic_code", "pbproc_set_expected_flag"]),
        new(null, "LoggerHelper", ["Debug", "Info", "Warning", "Error", "Critical", "Except", "Release"]),
        new("UI", "Dialog", ["Reset", "isShow", "Alert", "ShowMessage", "ShowWaiting", "CloseWaiting", "Show", "Hide"]),
        new(null, "DownloadManager.Request", ["New", "MakeWWw", "url", "form", "bytes"],
            Make: "DownloadManager.Request.New('http://127.0.0.1/x', function() end)"),
        new(null, "CurrentBundleVersion", ["version", "versionCode"]),
        // Containers of the base library that the classes above hand to scripts.
        new(null, "List_Int32", ["New", "Add", "Count", "Clear", "Contains"]),
        new(null, "List_String", ["New", "Add", "Count", "Clear", "Contains"]),
        new(null, "List_Node", ["New", "Add", "Count", "Clear"]),
        new(null, "List_RaycastResult", ["New", "Add", "Count", "Clear"]),
        new(null, "String", ["IsNullOrEmpty", "Join", "Format", "Split", "Contains"]),
    ];

    // Reaches a member on the class table first (methods, constructors, values, static properties),
    // then on an object of the class: the row's own, one added to a fresh scene object, or one made
    // with New(). A member that is not there raises the binding's "has no ... member" error when read
    // and "has no settable ... member" when written (write-only ones are written nil); any other
    // error means the member ran, so it is there. Value types read a missing member as nil.
    private const string Checker = """
        local function resolve(path)
          local t = _G
          for part in string.gmatch(path, '[^.]+') do
            if type(t) ~= 'table' then return nil end
            t = rawget(t, part)
          end
          return t
        end
        local function has(t, name, kind)
          local ok, v = pcall(function() return t[name] end)
          if ok then return v ~= nil or type(t) == 'userdata' or rawget(t, '__type') ~= nil end
          if not string.find(tostring(v), 'has no ' .. kind, 1, true) then return true end
          ok, v = pcall(function() t[name] = nil end)
          return ok or not string.find(tostring(v), 'has no settable ' .. kind, 1, true)
        end
        local function instance(cls, make)
          if make then return make() end
          local ok, v = pcall(function() return SceneObject.New('api probe'):AddComponent(cls) end)
          if ok and v ~= nil then return v end
          ok, v = pcall(function() return cls.New() end)
          if ok then return v end
        end
        function apiMissing(path, names, make)
          local cls = resolve(path)
          if type(cls) ~= 'table' then return nil end
          local absent, obj = {}, nil
          for name in string.gmatch(names, '[^,]+') do
            if rawget(cls, name) == nil and not has(cls, name, 'static member') then
              obj = obj or instance(cls, make)
              if obj == nil or not has(obj, name, 'member') then absent[#absent + 1] = name end
            end
          end
          return table.concat(absent, ',')
        end
        """;

    /// <summary>
    /// xUnit creates a new object of this class for each test case, so each row gets a fixture of
    /// its own. That matters because the checker may write nil to a member while probing it.
    /// </summary>
    private readonly ScriptFixture f = new();

    /// <summary>
    /// Running the checker as the main script leaves apiMissing as a global, which Missing calls by
    /// name. Its helpers resolve, has and instance are local to that script and cannot be called
    /// from a later chunk.
    /// </summary>
    public ApiSurfaceTests()
    {
        f.Start(ScriptFixture.Scripts(("main", Checker)));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Wraps the rows for MemberData, one case per row, so a class that fails does not hide the
    /// result of the others.
    /// </summary>
    public static TheoryData<ApiRow> Classes() => [.. Rows];

    /// <summary>
    /// Compares the simple type name in the assembly that holds ShellBindLists and ignores
    /// namespaces. It is asked only for optional rows, and their names have no dots, so a plain
    /// comparison is enough.
    /// </summary>
    private static bool ShellHasClass(string name) =>
        typeof(ShellBindLists).Assembly.GetTypes().Any(t => t.Name == name);

    /// <summary>
    /// Gives one of three answers. Null means that the path does not lead to a table, so the class
    /// is not reachable. An empty string means that the class is there with all the listed members.
    /// Otherwise it is the absent names joined with commas. Callers must keep null and the empty
    /// string apart, since one is a failure and the other is success.
    /// </summary>
    private static string? Missing(ApiRow row)
    {
        // The Lua side splits this text at the commas again. A row without members gives an empty
        // string, the loop there finds no name, and the answer is an empty string, provided the
        // class itself was found.
        var names = string.Join(",", row.Members);
        // The expression is wrapped in a function so that it runs only when a member is not found
        // on the class table and an object is needed. For AStarGrid the text becomes function()
        // return AStarGrid.New(2, 2, nil) end. The object is made once and then used for the
        // remaining names of the row. An error in this expression is not caught by the checker and
        // ends the call.
        string make = row.Make == null ? "nil" : $"function() return {row.Make} end";
        // The path and the names go between single quotes in the Lua code, so they must not
        // contain one. The make text is inserted as code and may hold its own quotes, as the one
        // for TileMeshBehaviour does.
        return ScriptFixture.Run($"return apiMissing('{row.Path}', '{names}', {make})") as string;
    }

    /// <summary>
    /// SkippableTheory is needed for Skip.If to count as a skipped case; under a plain Theory its
    /// exception would be a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Classes))]
    public void Each_class_is_reachable_by_its_name_with_its_members(ApiRow row)
    {
        string? missing = Missing(row);
        // Must come before the assertions, which would fail the same null. All three conditions
        // are needed. An optional class that the shell has but scripts cannot reach is not skipped
        // and fails as unreachable, so a class added to the shell without a binding is noticed. An
        // optional class that can be reached has its members checked like the others.
        Skip.If(missing == null && row.Optional && !ShellHasClass(row.Name), $"the shell has no {row.Name} yet");
        Assert.True(missing != null, $"{row.Path} is not reachable from scripts");
        // The message lists all the absent names of the row at once, because the checker goes on
        // after the first one.
        Assert.True(missing == "", $"{row.Path} lacks {missing}");
    }

    /// <summary>
    /// Tests the checker itself. If apiMissing answered with an empty string whatever it was asked,
    /// the theory above would pass for each row and prove nothing.
    /// </summary>
    [Fact]
    public void A_missing_class_or_member_is_reported()
    {
        // No global has this name, so the walk from _G ends at nil and the answer is null before
        // any member is looked at.
        Assert.Null(Missing(new ApiRow(null, "NoSuchClass", ["Anything"])));
        // KeshDebug exists as a global but not inside the UI table. The parts are read with rawget
        // from the table reached so far, so a class under the wrong namespace is not found by
        // accident.
        Assert.Null(Missing(new ApiRow("UI", "KeshDebug", ["Log"])));
        // Log is found on the class table. NoStatic fails there on reading and on writing, then
        // also on an object if one can be made, and only then is it listed.
        Assert.Equal("NoStatic", Missing(new ApiRow(null, "KeshDebug", ["Log", "NoStatic"])));
        // These names are looked up on a component added to a fresh scene object. The camera
        // property is nil there, yet it counts as present, because on userdata a read that raises
        // no error is proof enough; noField raises the binding's error and is reported.
        Assert.Equal("noField", Missing(new ApiRow(null, "CacheBehaviour", ["camera", "noField"])));
        // Covers value types, where a missing member raises no error and reads as nil. The checker
        // therefore takes nil from such an object as absent: x has a value, z has none, so the
        // answer is z alone.
        Assert.Equal("z", Missing(new ApiRow(null, "Vector2Int", ["x", "z"])));
    }

    /// <summary>
    /// A component that was not found must not be remembered as missing, or a script that adds it
    /// later would go on reading nil.
    /// </summary>
    [Fact]
    public void The_caching_base_keeps_what_it_found_and_looks_again_for_what_it_did_not()
    {
        // The first read comes before the AudioSource is added and must give nil. The two reads
        // after it must both give the added source: one finds it, the other shows that the answer
        // stays the same. No camera is ever added, so that property stays nil. The parts are
        // joined with and, so a single wrong one turns the result into false.
        Assert.Equal(true, ScriptFixture.Run("""
            local go = SceneObject.New('cached')
            local c = go:AddComponent(CacheBehaviour)
            local before = c.audioSource
            local source = go:AddComponent(AudioSource)
            return before == nil and c.audioSource == source and c.audioSource == source and c.camera == nil
            """));
    }
}
