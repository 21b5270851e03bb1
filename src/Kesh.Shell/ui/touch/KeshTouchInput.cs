using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// Turns the touches inside one region of the screen into the gestures the scripts use: press,
/// drag, release or cancel of a main finger, a pinch with a second finger, and the back key while
/// no finger is down. Touches the GUI check places over the UI never start a gesture.
/// Positions are screen pixels with the origin at the lower left.
/// </summary>
public class KeshTouchInput : Component
{
    /// <summary>Fingers of this number or higher are never followed.</summary>
    public const int FollowedFingers = 3;

    /// <summary>Seconds of game time between back-key calls while the key stays down.</summary>
    public const float BackKeyRepeat = 0.2f;

    private const int None = -1;

    public Action<Vector2>? touchInputDownEventHandler;
    public Action<Vector2>? touchInputMoveEventHandler;
    public Action<Vector2>? touchInputMoveDeltaEventHandler;
    public Action<Vector2>? touchInputUpEventHandler;
    public Action<Vector2>? touchInputCancelEventHandler;

    /// <summary>Gets the change of the distance between the two fingers; positive when they move apart.</summary>
    public Action<float>? touchInputPinchEventHandler;

    /// <summary>Answers whether a screen position is over the UI.</summary>
    public Func<Vector2, bool>? checkGUIHandler;

    public Action? backButtonEventHandler;

    public int mainFingerId = None;
    public int subFingerId = None;

    /// <summary>The press position of each finger, by finger number.</summary>
    public Vector2[] downPos = [];

    /// <summary>Game time of the last back-key call.</summary>
    public float lastTime;

    /// <summary>Wheel zoom speed for the scripts; the input itself reads no wheel, the mouse reaches it as finger 0.</summary>
    public float mouseWheelSpeed = 10f;

    public ScreenArea retrictArea = ScreenArea.FullScreen;

    /// <summary>The input component of the object, added when it has none.</summary>
    public static KeshTouchInput? Get(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return null;
        return obj.GetComponent<KeshTouchInput>() ?? obj.AddComponent<KeshTouchInput>();
    }

    public void SetRetrictArea(ScreenArea area) => retrictArea = area;

    /// <summary>Forgets the followed fingers; with <paramref name="notify"/> a held main finger is released at (0, 0).</summary>
    public void ResetAllTouchInfo(bool notify)
    {
        if (notify && mainFingerId != None) touchInputUpEventHandler?.Invoke(Vector2.zero);
        mainFingerId = None;
        subFingerId = None;
    }

    /// <summary>Whether this input accepts a press at the screen position. Points on a half line belong to neither half.</summary>
    public bool CheckPosition(Vector2 position)
    {
        if (!gameObject.activeInHierarchy) return false;
        float x = position.x, y = position.y;
        float halfW = Screen.width / 2f, halfH = Screen.height / 2f;
        return retrictArea switch
        {
            ScreenArea.Left => x < halfW,
            ScreenArea.Right => x > halfW,
            ScreenArea.Top => y > halfH,
            ScreenArea.Bottom => y < halfH,
            ScreenArea.TopLeft => x < halfW && y > halfH,
            ScreenArea.TopRight => x > halfW && y > halfH,
            ScreenArea.BottomLeft => x >= 0f && y >= 0f && x < halfW && y < halfH,
            ScreenArea.BottomRight => x > halfW && y < halfH,
            _ => true,
        };
    }

    /// <summary>Whether the position is over the UI; without a check nothing is.</summary>
    protected virtual bool CheckGUI(Vector2 position) => checkGUIHandler?.Invoke(position) ?? false;

    /// <summary>Runs once as the input is created, before it registers.</summary>
    protected virtual void Setup() { }

    protected override void Awake()
    {
        downPos = new Vector2[5];
        Setup();
        KeshTouchInputManager.RegisterTouchInput(this);
    }

    protected override void OnDestroy() => KeshTouchInputManager.UnregisterTouchInput(this);

    // A pause or a resume loses the fingers: the player may be anywhere when the game comes back.
    protected override void OnApplicationPause(bool paused) => ResetAllTouchInfo(true);

    protected override void Update()
    {
        int count = Input.touchCount;
        if (count == 0)
        {
            mainFingerId = None;
            subFingerId = None;
            BackKey();
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId is < 0 or >= FollowedFingers) continue;
            switch (touch.phase)
            {
                case TouchPhase.Began: Began(touch); break;
                case TouchPhase.Moved: Moved(touch); break;
                case TouchPhase.Ended: Ended(touch, touchInputUpEventHandler); break;
                case TouchPhase.Canceled: Ended(touch, touchInputCancelEventHandler); break;
            }
        }
    }

    private void BackKey()
    {
        if (!Input.GetKey(KeyCode.Escape)) return;
        float now = GameClock.time;
        if (now - lastTime <= BackKeyRepeat) return;
        lastTime = now;
        backButtonEventHandler?.Invoke();
    }

    private void Began(Touch touch)
    {
        if (CheckGUI(touch.position) || !CheckPosition(touch.position)) return;
        downPos[touch.fingerId] = touch.position;
        if (mainFingerId == None)
        {
            mainFingerId = touch.fingerId;
            touchInputDownEventHandler?.Invoke(touch.position);
        }
        else
        {
            subFingerId = touch.fingerId;
        }
    }

    private void Moved(Touch touch)
    {
        if (mainFingerId == None) return;
        if (subFingerId == None)
        {
            if (touch.fingerId != mainFingerId) return;
            touchInputMoveEventHandler?.Invoke(touch.position);
            touchInputMoveDeltaEventHandler?.Invoke(touch.deltaPosition);
            return;
        }
        if (!Input.TryGetTouchById(mainFingerId, out var main) || !Input.TryGetTouchById(subFingerId, out var sub)) return;
        float now = Vector2.Distance(main.position, sub.position);
        float before = Vector2.Distance(main.position - main.deltaPosition, sub.position - sub.deltaPosition);
        touchInputPinchEventHandler?.Invoke(now - before);
    }

    private void Ended(Touch touch, Action<Vector2>? handler)
    {
        if (touch.fingerId != mainFingerId)
        {
            subFingerId = None;
            return;
        }
        mainFingerId = None;
        subFingerId = None;
        handler?.Invoke(touch.position);
    }
}
