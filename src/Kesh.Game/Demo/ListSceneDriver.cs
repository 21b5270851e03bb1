/*
 * Plays a fixed sequence on the list scene, counted in frames since Begin. Begin makes a Lua
 * state, gives it the row data as globals, loads the chat script and passes its makeRow to
 * ListSceneRow before it asks the list for rows, since rows pick it up as they wake. Update then
 * feeds pointer input by frame number, while LateUpdate places the thumb. Begin must come before
 * the first LateUpdate, which uses its fields unchecked.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// Runs the chat script of the scene "list", fills the list with its messages, drags it as a player
/// would (pointer down, one move a frame, up) and keeps the scroll thumb beside the view in step.
/// </summary>
internal sealed class ListSceneDriver : Component
{
    public const int PressFrame = 6;
    public const int DragSteps = 20;
    public const float DragStep = 24f;

    /// <summary>
    /// makeRow looks up a row's parts once and returns them with a fill function, whose index
    /// counts from zero, hence each + 1. Message 125 has 3 lines, so it uses pool 3, and 125 // 3 %
    /// 3 = 2 picks the third text there. It gets the sixth name and colour, the odd background and
    /// the time 10:05. The division by 3 matters: equal line counts recur every third message, so
    /// each pool is walked entry by entry.
    /// </summary>
    private const string ChatScript = """
        local names = { 'Linh', '小龙', 'Aria', 'Minh Tú', '风之子', 'Kaito' }
        local said = {
          { 'Ai đi phó bản tối nay không?', '今晚八点攻城，准时集合！', 'GG, well played everyone', 'Bán kiếm +9, giá 500 vàng', '谁有多余的治疗药水？' },
          { 'Tìm tổ đội đánh boss rồng,\ncần 1 healer và 2 DPS', 'Server maintenance at 03:00,\n维护时间约两小时', 'Cảm ơn đã giúp mình qua màn!\n谢谢大家的帮助', 'Trade: 20 ore for a mount\n或者换一把弓' },
          { 'Guild recruiting active players!\nYêu cầu cấp 40 trở lên,\n每周活动三次', 'Hướng dẫn: nhấn giữ để kéo,\nthả tay để dừng lại.\n拖动列表查看更早的消息', 'Event tonight at the harbour:\nđua thuyền, quà lớn,\n冠军有神秘坐骑' },
        }
        function makeRow(go)
          local t = {
            element = go:GetComponent(LayoutElement),
            background = go.transform:Find('Background').gameObject:GetComponent(Image),
            avatar = go.transform:Find('Avatar').gameObject:GetComponent(Image),
            name = go.transform:Find('Name').gameObject:GetComponent(Text),
            message = go.transform:Find('Message').gameObject:GetComponent(Text),
          }
          return t, function(self, index)
            local pool = said[lines[index + 1]]
            local color = colors[index % #colors + 1]
            self.element.preferredHeight = heights[index + 1]
            self.background.sprite = backgrounds[index % 2 + 1]
            self.avatar.color = color
            self.name.color = color
            self.name.text = string.format('%s  ·  %02d:%02d', names[index % #names + 1], 8 + index // 60 % 14, index % 60)
            self.message.text = pool[index // 3 % #pool + 1]
          end
        end
        """;

    private LuaState? lua;
    private CustomVerticalScroll list = null!;
    private ScrollView view = null!;
    private RectNode thumb = null!;
    private int startFrame;
    private Vector2 pointer;

    public void Begin(CustomVerticalScroll chat, ScrollView scroll, RectNode scrollThumb, Sprite?[] backgrounds)
    {
        list = chat;
        view = scroll;
        thumb = scrollThumb;
        startFrame = GameClock.frameCount;
        lua = new LuaState();
        lua.Classes.Bind(ShellBindLists.All());
        var heights = lua.NewTable();
        var lines = lua.NewTable();
        var colors = lua.NewTable();
        for (int i = 0; i < ListScene.Messages; i++)
        {
            heights[i + 1] = ListScene.RowHeight(i);
            lines[i + 1] = ListScene.Lines(i);
        }
        // Converted to Color here because the script assigns the entry straight to a colour
        // property, with no C# conversion on the way.
        for (int i = 0; i < ListScene.PlayerColors.Length; i++) colors[i + 1] = (Color)ListScene.PlayerColors[i];
        var sprites = lua.NewTable();
        for (int i = 0; i < backgrounds.Length; i++) sprites[i + 1] = backgrounds[i];
        lua.SetGlobal("heights", heights);
        lua.SetGlobal("lines", lines);
        lua.SetGlobal("colors", colors);
        lua.SetGlobal("backgrounds", sprites);
        lua.DoString(ChatScript, "chat");
        ListSceneRow.MakeRow = (ScriptFunction)lua.GetGlobal("makeRow")!;
        list.AddLastItems(ListScene.Messages);
    }

    protected override void Update()
    {
        int frame = GameClock.frameCount - startFrame;
        var centre = new Vector2(ListScene.ViewLeft + ListScene.ViewWidth / 2f, Screen.height - ListScene.ViewTop - ListScene.ViewHeight / 2f);
        if (frame == PressFrame)
        {
            pointer = centre;
            Input.ReportPointerDown(0, pointer);
        }
        else if (frame > PressFrame && frame <= PressFrame + DragSteps)
        {
            // Screen y runs upwards, so subtracting moves the pointer down. The steps on frames 7
            // to 26 add up to 480 pixels; the release comes on frame 27 and the log line on frame
            // 29.
            pointer.y -= DragStep;
            Input.ReportPointerMove(0, pointer);
        }
        else if (frame == PressFrame + DragSteps + 1)
        {
            Input.ReportPointerUp(0, pointer);
        }
        else if (frame == PressFrame + DragSteps + 3)
        {
            EngineLog.Info(FormattableString.Invariant($"list: dragged to offset {list.gameObject.rectTransform!.anchoredPosition.y} of {list.gameObject.rectTransform!.sizeDelta.y}"));
        }
    }

    protected override void LateUpdate()
    {
        // A view of 560 and a thumb of 60 leave a travel of 500. Position 1 is the top and 0 the
        // bottom, so 0.25 gives an offset of -375.
        float travel = ListScene.ViewHeight - thumb.sizeDelta.y;
        thumb.anchoredPosition = new Vector2(0f, -(1f - view.verticalNormalizedPosition) * travel);
    }

    protected override void OnDestroy()
    {
        // Cleared before the state is disposed, so a row that wakes later finds null and returns
        // instead of calling into a dead state.
        ListSceneRow.MakeRow = null;
        lua?.Dispose();
    }
}
