using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Core;
using Kesh.Shell.Dungeon;
using Kesh.Shell.Map;
using Kesh.Shell.Net;
using Kesh.Shell.Platform;
using Kesh.Shell.Script;
using Kesh.Shell.Sound;
using Kesh.Shell.TileMap;
using Kesh.Shell.UI;
using Kesh.Shell.WorldMap;
using KeshLib.Log;
using Xxtea;

namespace Kesh.Shell;

/// <summary>
/// The classes the scripts see, as bind lists run in their order: the engine's classes, the
/// engine's UI classes, advertising (none) and the shell's own. Each later part of the shell adds
/// its classes to <see cref="BindCustom"/>.
/// </summary>
public static class ShellBindLists
{
    /// <summary>The script API as the script manager binds it.</summary>
    public static readonly ScriptApi Api = new(All, AfterBinding);

    public static BindList[] All() => [EngineBindList.Create(), EngineUIBindList.Create(), Advertising(), BindCustom()];

    public static BindList Advertising() => new("advertising", 2, []);

    public static BindList BindCustom() => new("custom", 3,
    [
        r => r.Class<KeshDebug>(),
        r => r.Class(typeof(AbLanguageManager)),
        r => r.Class<AssetBundleLoadOperation>(),
        r => r.Class<AssetBundleLoadLevelOperation>(),
        r => r.Class<AssetBundleDownloadOperation>(),
        r => r.Class<AssetBundleLoadAssetOperation>(),
        r => r.Class<AssetBundleLoadAssetOperationFull>(),
        r => r.Class<AssetBundleLoadManifestOperation>(),
        r => r.Class<LoadedAssetBundle>(),
        r => r.Class<AssetBundleManager>(),
        r => r.Class<ObjectPool>(),
        r => r.Class<SpriteScriptableObject>(),
        r => r.Class<RSAHelper>(),
        r => r.Class<LuaMonoBehaviourBase>(),
        r => r.Class<LuaCameraMonoBehaviour>(),
        r => r.Class<LuaMonoBehaviour>(),
        r => r.Class<KeshLuaCoroutine>(),
        r => r.Class<KeshLuaManager>(),
        r => r.Class<NativeManager>(),
        r => r.Class<KeshGameClient>(),
        r => r.Class(typeof(PacketUtil)),
        r => r.Class<KeshSingleton>(),
        r => r.Class(typeof(KeshLuaSingleton)),
        r => r.Class<SpriteReference>(),
        r => r.Class(typeof(FileUtil)),
        r => r.Class<FPS>(),
        r => r.Class(typeof(GameUtil)),
        r => r.Class(typeof(PathUtil)),
        r => r.Class<GameConfig>(),
        r => r.Class<RemoteGameConfig>(),
        r => r.Class<KeshGameManager>(),
        r => r.Class(typeof(AStar)),
        r => r.Class<AStarGrid>(),
        // The engine's node class already answers to "Node".
        r => r.Class<WorldMap.Node>(ns: "WorldMap"),
        r => r.Class<Grid<TileType>>(),
        r => r.Class<DungenonGrid>(),
        r => r.Class<DungeonGenerator>(),
        r => r.Class<TileType>(),
        r => r.Class<Vector2Int>(),
        r => r.Class(typeof(XXTEA)),
        r => r.Class(typeof(pbproc.api), ns: "pbproc"),
        r => r.Class(typeof(LoggerHelper)),
        r => r.Class(typeof(CurrentBundleVersion)),
        r => r.Class<List<int>>(),
        r => r.Class<List<string>>(),
        // Path-finding results: the nodes of a path, of a node's connections and of a neighbourhood.
        r => r.Class<List<WorldMap.Node>>(),
        // Raycasts of the UI system hand scripts their hits as a list.
        r => r.Class<List<RaycastResult>>(),
        r => r.Class<string>(),
        r => r.Class<ScreenArea>(),
        r => r.Class<KeshTouchInput>(),
        r => r.Class(typeof(KeshTouchInputManager)),
        r => r.Class<EventListener>(),
        r => r.Class<DragEventListener>(),
        r => r.Class<DropEventListener>(),
        r => r.Class<UnitClickEffect>(),
        r => r.Class(typeof(Ease)),
        r => r.Class<CanvasController>(),
        r => r.Class<UIEffectType>(),
        r => r.Class<UIButton>(),
        r => r.Class<CacheBehaviour>(),
        r => r.Class<DialogState>(),
        r => r.Class<UIManager>(),
        r => r.Class(typeof(Dialog), ns: "UI"),
        // Close and showed callbacks hand scripts the dialog's view.
        r => r.Class<UIDialogView>(),
        r => r.Class(typeof(TooltipManager)),
        r => r.Class<GuideHighlightMask>(),
        r => r.Class<CustomText>(),
        r => r.Class<Localization>(),
        r => r.Class(typeof(LocalizationImporter)),
        r => r.Class<CustomScrollRect>(),
        r => r.Class<CustomVerticalScroll>(),
        r => r.Class<CustomVerticalScrollItem>(),
        r => r.Class<EffectController>(),
        r => r.Class<Shaker>(),
        r => r.Class<GameObjectVisible>(),
        r => r.Class<ScanlineOffsetBlur>(),
        r => r.Class<EmojiText>(),
        // Its nested Request and callback types come with it, as DownloadManager.Request and so on.
        r => r.Class<DownloadManager>(),
        // Form fields and request headers of a queued request.
        r => r.Class<Dictionary<string, string>>(),
        r => r.Class<SoundManagerSettings>(),
        r => r.Class<SMSound>(),
        r => r.Class<SoundManager>(),
        r => r.Class<MeshMode>(),
        r => r.Class<TileMeshSettings>(),
        r => r.Class<TileSheet>(),
        r => r.Class<TileMapData>(),
        r => r.Class<TileMeshBehaviour>(),
        r => r.Class<TileMeshSingleQuadBehaviour>(),
        r => r.Class<TileMeshQuadGridBehaviour>(),
        r => r.Class<TileChunkManager>(),
        r => r.Class<TileMapBehaviour>(),
        r => r.Class<DungeonTilePainter>(),
        r => r.Class<TiledPolygons>(),
        r => r.Class<TileBuildingLabel>(),
        r => r.Class<TiledMap>(),
        r => r.Class<TiledMapGround>(),
        r => r.Class<TileObject>(),
        r => r.Class<LoginPlatform>(),
        r => r.Class<SdkRoleInfo>(),
        r => r.Class<KeshSDKManager>(),
        r => r.Class<PayType>(),
        r => r.Class<PaySDKManager>(),
        r => r.Class<SharePlatform>(),
        r => r.Class<SharedSDKManager>(),
        r => r.Class(typeof(TrackingUtil)),
    ]);

    /// <summary>Script-side names that live on another class table than their native class.</summary>
    private static void AfterBinding(LuaState state) =>
        state.DoString("rawset(KeshSingleton, 'GetLuaSingleton', KeshLuaSingleton.GetLuaSingleton)", "bindings");
}
