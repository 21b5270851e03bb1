using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kesh.Engine.UI;

/// <summary>
/// A text that shows pictures inline and draws material effects. "&lt;icon name=N w=2 h=0.5 event=E
/// args=A/&gt;" is replaced by as many blanks as the picture is wide, and a child image shows the
/// picture over them; "&lt;material=shadow|outline|gradient|underline ...&gt;" up to "&lt;/material&gt;"
/// gives the glyphs between a shadow, an outline, a colour gradient or underlines. Pictures and
/// underlines with an event name report taps to the click listeners with the name and arguments.
/// The layout gives four vertices per character, so vertex 4k belongs to character k of the laid-out text.
/// </summary>
public sealed partial class RichText : Text, IPointerClickHandler
{
    /// <summary>The bundle whose sprites every rich text can show by name.</summary>
    public const string AtlasBundle = "atlasitem.u3d";

    /// <summary>Widest picture, in blanks; wider ones are cut down so a stray size cannot flood the text.</summary>
    public const int MaxIconBlanks = 256;

    public const char ReplaceChar = ' ';

    private static readonly Action<string, string> EmptyHandler = static (_, _) => { };

    /// <summary>Where sprites that no text lists come from (the game's atlas bundle); none in a bare engine.</summary>
    public static IAssetResolver? atlasAssets { get; set; }

    public readonly TextInterpreter textInterpreter = new();
    public Action<string, string> clickHandler = EmptyHandler;

    /// <summary>The sprites this text may show besides those of the atlas bundle.</summary>
    public SpriteName[] inspectorSpriteList = [];
    public readonly Dictionary<string, Sprite> spriteList = new(StringComparer.Ordinal);
    public readonly List<Image> imagePool = [];

    /// <summary>Pictures and underline bars of the last layout, in the order of their images.</summary>
    public readonly List<IconInfo> icons = [];
    public readonly List<Event> eventList = [];
    public bool imageDirty;

    // The pictures as the text's markup gave them; every layout starts again from these.
    private readonly List<IconInfo> parsedIcons = [];
    private UIVertex[] verts = new UIVertex[256];
    private int vertCount;

    [GeneratedRegex("<icon name=([^>\\s]+)([^>]*)/>")]
    private static partial Regex IconReg();

    [GeneratedRegex("(\\w+)=([^\\s]+)")]
    private static partial Regex ItemReg();

    /// <summary>A sprite a template gives the text by name.</summary>
    public struct SpriteName
    {
        public string name;
        public Sprite? sprite;
    }

    /// <summary>A picture or an underline bar: where its image goes, in the text's local units.</summary>
    public struct IconInfo
    {
        public string name;
        /// <summary>Shown even without a sprite (underline bars).</summary>
        public bool still;
        public Color color;
        public Vector2 position;
        public Vector2 size;
        /// <summary>The picture's first vertex: four times the index of its first blank.</summary>
        public int vertice;
        /// <summary>Vertices of its blanks.</summary>
        public int vlength;
        public string? e;
        public string? args;
    }

    /// <summary>A place that reports a tap, in the text's local units.</summary>
    public struct Event
    {
        public Rect rect;
        public string name;
        public string? args;
    }

    /// <summary>The stored text has every picture tag replaced by its blanks.</summary>
    public override string text
    {
        get => base.text;
        set => base.text = ReplaceIcons(value ?? "");
    }

    /// <summary>The vertices of the last layout, effects included, in pixels.</summary>
    public ReadOnlySpan<UIVertex> Vertices => verts.AsSpan(0, vertCount);

    public void AddSprite(string name, Sprite sprite)
    {
        var list = new List<SpriteName>(inspectorSpriteList.Length + 1);
        foreach (var entry in inspectorSpriteList) if (entry.name != name) list.Add(entry);
        list.Add(new SpriteName { name = name, sprite = sprite });
        inspectorSpriteList = list.ToArray();
        spriteList[name] = sprite;
    }

    public void UpdateSpriteList()
    {
        spriteList.Clear();
        foreach (var entry in inspectorSpriteList)
            if (entry.name is not null && entry.sprite is not null) spriteList[entry.name] = entry.sprite;
    }

    public void ClearSprite()
    {
        foreach (var image in imagePool) if (EngineObject.IsAlive(image)) image.sprite = null;
        imagePool.Clear();
        spriteList.Clear();
        inspectorSpriteList = [];
    }

    public void AddListener(Action<string, string> callBack) => clickHandler += callBack;

    public void RemoveAllListeners() => clickHandler = EmptyHandler;

    public void SetImageDirty() => imageDirty = true;

    public Sprite? GetSpriteByName(string name)
    {
        if (spriteList.TryGetValue(name, out var sprite) && EngineObject.IsAlive(sprite)) return sprite;
        return atlasAssets?.ResolveAsset(name, AtlasBundle, typeof(Sprite)) as Sprite;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateSpriteList();
    }

    protected internal override void OnDestroy()
    {
        ClearSprite();
        RemoveAllListeners();
        base.OnDestroy();
    }

    protected internal override void LateUpdate()
    {
        if (!imageDirty) return;
        imageDirty = false;
        UpdateImages();
    }

    /// <summary>Replaces each picture tag by blanks as wide as the picture and notes the picture.</summary>
    private string ReplaceIcons(string value)
    {
        parsedIcons.Clear();
        var match = IconReg().Match(value);
        if (!match.Success) return value;
        var settings = GetGenerationSettings(Vector2.zero);
        float blank = TextLayout.GetSpaceWidth(settings);
        float fontSizeUnits = fontSize;
        var result = new StringBuilder(value.Length);
        int copied = 0;
        for (; match.Success; match = match.NextMatch())
        {
            result.Append(value, copied, match.Index - copied);
            copied = match.Index + match.Length;
            var icon = ReadIcon(match, fontSizeUnits);
            int blanks = blank > 0f ? (int)MathF.Ceiling(icon.size.x / blank) : 0;
            if (blanks > MaxIconBlanks)
            {
                EngineLog.Warning($"Rich text '{name}': picture '{icon.name}' is {icon.size.x} units wide; it is cut to {MaxIconBlanks} blanks.", gameObject);
                blanks = MaxIconBlanks;
                icon.size.x = blanks * blank;
            }
            // A picture given no room has nowhere to show.
            if (blanks == 0) continue;
            icon.vertice = 4 * result.Length;
            icon.vlength = 4 * blanks;
            parsedIcons.Add(icon);
            result.Append(ReplaceChar, blanks);
        }
        result.Append(value, copied, value.Length - copied);
        return result.ToString();
    }

    private IconInfo ReadIcon(Match match, float fontSizeUnits)
    {
        var icon = new IconInfo { name = match.Groups[1].Value, size = new Vector2(fontSizeUnits * 0.5f, fontSizeUnits * 0.5f) };
        float sw = 1f, sh = 1f;
        foreach (Match item in ItemReg().Matches(match.Groups[2].Value))
        {
            string value = item.Groups[2].Value;
            switch (item.Groups[1].Value)
            {
                case "w": sw = ParseScale(value); break;
                case "h": sh = ParseScale(value); break;
                case "event": icon.e = value; break;
                case "args": icon.args = value; break;
            }
        }
        if (GetSpriteByName(icon.name) is { } sprite) icon.size = new Vector2(sprite.rect.width * sw, sprite.rect.height * sh);
        return icon;
    }

    private static float ParseScale(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f > 0f ? f : 0f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        eventList.Clear();
        icons.Clear();
        vertCount = 0;
        if (font is null) return;
        string laidOut = LayOutWithIcons(out var settings);
        // The layout's closing quad is not a character.
        vertCount = Math.Max(0, vertCount - 4);
        var tags = textInterpreter.Parse(laidOut);
        ReserveForCopies(tags);
        foreach (var tag in tags)
        {
            switch (tag)
            {
                case Outline outline: ApplyOutline(outline, settings.scaleFactor); break;
                case Shadow shadow: ApplyShadow(shadow, settings.scaleFactor); break;
                case GradientL gradient: ApplyGradient(gradient); break;
                case Underline underline: ApplyUnderline(underline, settings.scaleFactor); break;
            }
        }
        AddQuads(vh, Vertices, 1f / settings.scaleFactor);
    }

    /// <summary>From a point relative to the text's pivot to the anchored position of a child anchored at the middle.</summary>
    private Vector2 PivotToMiddle => Vector2.Scale(rectTransform.rect.size, rectTransform.pivot - new Vector2(0.5f, 0.5f));

    /// <summary>Lays the text out, moving pictures that would pass the right edge to the next line,
    /// and places the pictures and their tap areas. Gives the text as laid out.</summary>
    private string LayOutWithIcons(out TextSettings settings)
    {
        string laidOut = base.text;
        PopulateLayout(laidOut, out settings);
        icons.AddRange(parsedIcons);
        float upp = 1f / settings.scaleFactor;
        var r = rectTransform.rect;
        int n = CopyLayout();
        if (horizontalOverflow == HorizontalWrapMode.Wrap)
        {
            for (int k = 0; k < icons.Count; k++)
            {
                var icon = icons[k];
                int e = Math.Min(icon.vertice + icon.vlength, n);
                int first = icon.vertice / 4, last = e / 4 - 1;
                if (last < first || !PassesRightEdge(last, upp, r.xMax) || StartsLine(first)) continue;
                laidOut = laidOut.Insert(first, "\n");
                for (int j = k; j < icons.Count; j++)
                {
                    var later = icons[j];
                    later.vertice += 4;
                    icons[j] = later;
                }
                cachedTextLayout.Populate(laidOut, settings);
                n = CopyLayout();
            }
        }
        var pivotTerm = PivotToMiddle;
        float fs = fontSize;
        for (int k = icons.Count - 1; k >= 0; k--)
        {
            var icon = icons[k];
            if (icon.vertice >= n)
            {
                icons.RemoveAt(k);
                continue;
            }
            var p = (Vector2)verts[icon.vertice].position * upp;
            icon.position = p + new Vector2(icon.size.x * 0.5f, fs * 0.25f) + pivotTerm;
            icon.color = Color.white;
            icons[k] = icon;
            if (icon.e is not null)
                eventList.Add(new Event { name = icon.e, args = icon.args, rect = new Rect(p.x, p.y + (0.5f * fs - icon.size.y) * 0.5f, icon.size.x, icon.size.y) });
        }
        imageDirty = true;
        return laidOut;
    }

    /// <summary>Takes the layout's vertices over; gives the number that belong to characters.</summary>
    private int CopyLayout()
    {
        var source = cachedTextLayout.Vertices;
        EnsureCapacity(source.Length);
        source.CopyTo(verts);
        vertCount = source.Length;
        return Math.Max(0, source.Length - 4);
    }

    private bool PassesRightEdge(int charIndex, float upp, float rightEdge)
    {
        var chars = cachedTextLayout.Characters;
        if (charIndex >= chars.Length || chars[charIndex].line < 0) return false;
        return (chars[charIndex].cursorX + chars[charIndex].width) * upp > rightEdge + 0.01f;
    }

    private bool StartsLine(int charIndex)
    {
        var chars = cachedTextLayout.Characters;
        if (charIndex >= chars.Length || chars[charIndex].line < 0) return true;
        return cachedTextLayout.Lines[chars[charIndex].line].startCharIndex == charIndex;
    }

    private void EnsureCapacity(int count)
    {
        if (verts.Length < count) Array.Resize(ref verts, Math.Max(count, verts.Length * 2));
    }

    /// <summary>Room for every shadow and outline copy, made once before any is appended.</summary>
    private void ReserveForCopies(List<Tag> tags)
    {
        int extra = 0;
        foreach (var tag in tags)
        {
            int chars = tag.end - tag.start + 1;
            if (tag.type == TagType.Shadow) extra += 4 * chars;
            else if (tag.type == TagType.Outline) extra += 20 * chars;
        }
        if (extra > 0) EnsureCapacity(vertCount + Math.Max(extra, 16));
    }

    /// <summary>The tag's vertices, [from, to).</summary>
    private (int From, int To) Range(Tag tag) => (4 * tag.start, Math.Min(4 * tag.end + 4, vertCount));

    private void Append(in UIVertex v)
    {
        if (vertCount == verts.Length) EnsureCapacity(vertCount + 16);
        verts[vertCount++] = v;
    }

    private static Color32 Tinted(Color c, byte alpha)
    {
        var tint = c;
        tint.a = c.a * (alpha / 255f);
        return tint.ToColor32();
    }

    private void ApplyShadow(Shadow tag, float ppu)
    {
        var (from, to) = Range(tag);
        var offset = new Vector3(tag.x * ppu, tag.y * ppu, 0f);
        for (int i = from; i < to; i++)
        {
            var v = verts[i];
            Append(v);
            v.position += offset;
            v.color = Tinted(tag.c, v.color.a);
            verts[i] = v;
        }
    }

    private void ApplyOutline(Outline tag, float ppu)
    {
        var (from, to) = Range(tag);
        ReadOnlySpan<(int X, int Y)> corners = [(-1, -1), (-1, 1), (1, -1), (1, 1)];
        foreach (var (cx, cy) in corners)
        {
            var offset = new Vector3(tag.x * cx * ppu, tag.y * cy * ppu, 0f);
            for (int i = from; i < to; i++)
            {
                var v = verts[i];
                v.position += offset;
                v.color = Tinted(tag.c, v.color.a);
                Append(v);
            }
        }
        for (int i = from; i < to; i++) Append(verts[i]);
    }

    private void ApplyGradient(GradientL tag)
    {
        var (from, to) = Range(tag);
        if (from >= to) return;
        float largest = float.MinValue, smallest = float.MaxValue;
        for (int i = from; i < to; i++)
        {
            float dot = verts[i].position.x * tag.x + verts[i].position.y * tag.y;
            largest = MathF.Max(largest, dot);
            smallest = MathF.Min(smallest, dot);
        }
        float span = largest - smallest;
        for (int i = from; i < to; i++)
        {
            float dot = verts[i].position.x * tag.x + verts[i].position.y * tag.y;
            verts[i].color = Color.Lerp(tag.from, tag.to, span > 0f ? (dot - smallest) / span : 0f).ToColor32();
        }
    }

    /// <summary>One bar under each line of the tagged text: a line ends where a quad's bottom leaves
    /// the first quad's line by more than half the font size.</summary>
    private void ApplyUnderline(Underline tag, float ppu)
    {
        var (from, to) = Range(tag);
        int last = to - 2;
        if (from + 3 >= to) return;
        float u = 1f / ppu;
        float h2 = fontSize * 0.5f * ppu;
        var pivotTerm = PivotToMiddle;
        var lineColor = tag.c == Color.white ? color : tag.c;
        float x0 = verts[from + 3].position.x, y0 = verts[from + 3].position.y, ymin = y0;
        for (int i = from + 2; i <= last;)
        {
            float yi = verts[i].position.y;
            bool sameLine = MathF.Abs(yi - y0) <= h2;
            if (i != last && sameLine)
            {
                ymin = MathF.Min(ymin, yi);
                i += 4;
                continue;
            }
            int j = i == last && sameLine ? i : i - 4;
            ymin = MathF.Min(ymin, verts[j].position.y);
            var size = new Vector2(u * (verts[j].position.x - x0), tag.h);
            icons.Add(new IconInfo
            {
                name = "",
                still = true,
                size = size,
                position = new Vector2(x0, ymin) * u + new Vector2(size.x * 0.5f, -tag.h * 0.5f) + pivotTerm,
                color = lineColor,
            });
            if (tag.e is not null)
                eventList.Add(new Event { name = tag.e, args = tag.args, rect = new Rect(u * x0, u * ymin, size.x, u * (verts[j - 1].position.y - ymin)) });
            x0 = verts[i + 1].position.x;
            y0 = verts[i + 1].position.y;
            ymin = y0;
            if (i == last && !sameLine) continue;
            i += 4;
        }
    }

    private void UpdateImages()
    {
        imagePool.RemoveAll(image => !EngineObject.IsAlive(image));
        if (imagePool.Count == 0) imagePool.AddRange(GetComponentsInChildren<Image>(true));
        while (imagePool.Count < icons.Count) imagePool.Add(NewImage());
        for (int k = 0; k < imagePool.Count; k++)
        {
            var image = imagePool[k];
            if (k >= icons.Count)
            {
                image.sprite = null;
                image.enabled = false;
                continue;
            }
            var icon = icons[k];
            var sprite = icon.still ? null : GetSpriteByName(icon.name);
            image.sprite = sprite;
            image.enabled = icon.still || sprite is not null;
            image.color = icon.color;
            var node = image.rectTransform;
            node.anchoredPosition = icon.position;
            node.sizeDelta = icon.size;
        }
    }

    private Image NewImage()
    {
        var obj = new SceneObject("icon", typeof(RectNode)) { layer = gameObject.layer };
        var node = obj.rectTransform!;
        node.SetParent(rectTransform, false);
        node.localPosition = Vector3.zero;
        node.localRotation = Quaternion.identity;
        node.localScale = Vector3.one;
        var image = obj.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        for (int k = eventList.Count - 1; k >= 0; k--)
        {
            var e = eventList[k];
            if (!e.rect.Contains(local)) continue;
            Report(e.name, e.args ?? "");
            return;
        }
    }

    private void Report(string eventName, string args)
    {
        foreach (var listener in clickHandler.GetInvocationList())
        {
            try { ((Action<string, string>)listener)(eventName, args); }
            catch (Exception ex) { EngineLog.Error($"A rich text click listener failed on '{eventName}': {ex}", gameObject); }
        }
    }
}
