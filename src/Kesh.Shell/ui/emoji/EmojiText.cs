using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Assets;
using Kesh.Shell.Script;

namespace Kesh.Shell.UI;

/// <summary>
/// A text that mixes words with small pictures and clickable links, for chat lines and item names.
/// A picture tag keeps its room as one glyph of the text layout; that glyph is blanked and a child
/// image with the sprite from <see cref="Bundle"/> is laid over it. A link tag is reduced to its
/// shown text, which becomes a click area that calls <see cref="onClick"/> with the link's name;
/// with <see cref="underlineLinks"/> each line of a link gets a bar of its letters' colour under it.
/// </summary>
public sealed class EmojiText : Text, IPointerClickHandler
{
    public const string Bundle = "atlasitem.u3d";

    /// <summary>Longer texts are cut: a chat line never needs more, and a pasted flood stays cheap to lay out.</summary>
    public const int MaxTextLength = 10_000;

    // Children made here are told apart by name: copies of a text bring them along.
    private const string PictureName = "Image";
    private const string UnderlineName = "Underline";

    // Both patterns run on player-typed text: the non-backtracking engine keeps every match linear.
    private const RegexOptions PatternOptions = RegexOptions.Singleline | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking;

    public ScriptFunction? onClick;

    /// <summary>When set, <see cref="onClick"/> is called as a method of this table.</summary>
    public LuaTable? mTarget;

    private static readonly Regex m_spriteTagRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?)/>", PatternOptions);
    private static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", PatternOptions);
    private static readonly StringBuilder s_TextBuilder = new();

    private readonly List<HrefInfo> m_HrefInfos = [];
    private bool m_isImageDirty;
    private readonly List<Image> imagePool = [];
    private readonly List<Image> underlinePool = [];
    private string m_srcText = "";
    private string m_outputText = "";
    private readonly List<SpriteTagInfo> listTagInfo = [];
    private bool warnMissingSprites;

    /// <summary>Writing sets the source text (with link markup); reading gives the displayed text.</summary>
    [Serialized]
    public new string text
    {
        get => base.text;
        set
        {
            value ??= "";
            if (value == m_srcText) return;
            Adopt(value);
            SetVerticesDirty();
        }
    }

    internal IReadOnlyList<HrefInfo> hrefInfos => m_HrefInfos;

    internal IReadOnlyList<SpriteTagInfo> spriteTags => listTagInfo;

    internal IReadOnlyList<Image> images => imagePool;

    internal IReadOnlyList<Image> underlines => underlinePool;

    /// <summary>Draws a bar under every line of every link, in the colour of the link's first letter.</summary>
    [Serialized]
    public bool underlineLinks
    {
        get => underlineLinksValue;
        set
        {
            if (underlineLinksValue == value) return;
            underlineLinksValue = value;
            m_isImageDirty = true;
        }
    }

    private bool underlineLinksValue;

    public void RegisterLua(LuaTable? target, ScriptFunction? fnClick)
    {
        onClick = fnClick;
        mTarget = target;
    }

    private void Adopt(string source)
    {
        m_srcText = source;
        if (source.Length > MaxTextLength)
        {
            int cut = char.IsHighSurrogate(source[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength;
            EngineLog.Warning($"EmojiText '{name}': a text of {source.Length} characters is cut to its first {cut}.", gameObject);
            source = source[..cut];
        }
        m_outputText = GetOutputText(source, m_HrefInfos);
        base.text = m_outputText;
        ParseSpriteTags();
    }

    /// <summary>The source with every link tag replaced by its shown text; the links are listed as found.</summary>
    internal static string GetOutputText(string? source, List<HrefInfo> links)
    {
        s_TextBuilder.Clear();
        links.Clear();
        if (string.IsNullOrEmpty(source)) return "";
        int last = 0;
        // Only where a match lies is asked of the engine; the parts are cut from it, which is far
        // cheaper than having the engine track the groups.
        foreach (var m in s_HrefRegex.EnumerateMatches(source))
        {
            var tag = source.AsSpan(m.Index, m.Length);
            int open = tag.IndexOf('>');
            int shownStart = m.Index + open + 1, shownLength = m.Length - open - 1 - "</a>".Length;
            s_TextBuilder.Append(source, last, m.Index - last);
            links.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + shownLength) * 4 - 1,
                name = tag["<a href=".Length..open].ToString(),
            });
            s_TextBuilder.Append(source, shownStart, shownLength);
            last = m.Index + m.Length;
        }
        s_TextBuilder.Append(source, last, source.Length - last);
        return s_TextBuilder.ToString();
    }

    private void ParseSpriteTags()
    {
        listTagInfo.Clear();
        warnMissingSprites = true;
        var s = m_outputText;
        int at = 0;
        while (at < s.Length)
        {
            var found = m_spriteTagRegex.EnumerateMatches(s, at);
            if (!found.MoveNext()) break;
            var m = found.Current;
            var tag = s.AsSpan(m.Index, m.Length);
            // Size and width hold no spaces, so the last " size=" and " width=" are the tag's own.
            int sizeAt = tag.LastIndexOf(" size="), widthAt = tag.LastIndexOf(" width=");
            var spriteName = tag["<quad name=".Length..sizeAt];
            if (spriteName.Contains('>'))
            {
                // The layout ends a tag at its first '>': this '<' is a letter, but a later one may start a picture.
                at = m.Index + 1;
                continue;
            }
            at = m.Index + m.Length;
            if (!TryNumber(tag[(sizeAt + " size=".Length)..widthAt], out float size) || !TryNumber(tag[(widthAt + " width=".Length)..^2], out float width))
            {
                EngineLog.Warning($"EmojiText '{name}': the picture tag '{tag}' needs plain numbers for its size and width; it shows as text.", gameObject);
                continue;
            }
            listTagInfo.Add(new SpriteTagInfo { name = spriteName.ToString(), index = m.Index, size = new Vector2(size * width, size), Length = m.Length });
        }
    }

    private static bool TryNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Code that holds this as a plain text may have set the displayed text directly.
        if (!ReferenceEquals(base.text, m_outputText)) Adopt(base.text);
        base.OnPopulateMesh(vh);
        if (font is null) return;
        var verts = vh.VertexSpan;
        int count = verts.Length;
        var r = rectTransform.rect;
        var anchor = GetTextAnchorPivot(alignment);
        var point = new Vector2(r.xMin + r.width * anchor.x, r.yMin + r.height * anchor.y);
        var offset = PixelAdjustPoint(point) - point;
        if (offset != Vector2.zero)
        {
            for (int i = 0; i < count; i++) verts[i].position += new Vector3(offset.x, offset.y, 0f);
        }
        PlacePictures(verts, r);
        BuildLinkBoxes(verts);
    }

    private void PlacePictures(Span<UIVertex> verts, Rect r)
    {
        var pivot = rectTransform.pivot;
        var fromPivot = new Vector2(r.width * (pivot.x - 0.5f), r.height * (pivot.y - 0.5f));
        foreach (var tag in listTagInfo)
        {
            int first = tag.index * 4;
            // Without markup the layout draws the tag as letters, so there is nothing to cover.
            tag.visible = supportRichText && first + 3 < verts.Length;
            if (!tag.visible) continue;
            // The atlas corner the zero coordinate samples may hold part of a glyph: no colour either.
            for (int k = first; k < first + 4; k++)
            {
                verts[k].uv0 = Vector2.zero;
                verts[k].color.a = 0;
            }
            var corner = verts[first + 3].position;
            tag.position = new Vector2(corner.x, corner.y) + tag.size * 0.5f + fromPivot;
        }
        m_isImageDirty = true;
    }

    private void BuildLinkBoxes(ReadOnlySpan<UIVertex> verts)
    {
        var chars = cachedTextLayout.Characters;
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            int end = Math.Min(link.endIndex, verts.Length);
            if (link.startIndex >= end) continue;
            int line = chars[link.startIndex / 4].line;
            link.color = verts[FirstLetter(chars, link.startIndex, end)].color;
            var p = verts[link.startIndex].position;
            float x0 = p.x, y0 = p.y, x1 = p.x, y1 = p.y;
            for (int v = link.startIndex; v < end; v++)
            {
                p = verts[v].position;
                // The layout says which line a character went to, so a wrap is found even when the
                // second line starts where the first one did.
                int l = chars[v / 4].line;
                if (l != line)
                {
                    link.boxes.Add(Rect.MinMaxRect(x0, y0, x1, y1));
                    line = l;
                    x0 = x1 = p.x;
                    y0 = y1 = p.y;
                    continue;
                }
                x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
                y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
            }
            link.boxes.Add(Rect.MinMaxRect(x0, y0, x1, y1));
        }
    }

    // Colour markup at the link's start lays out as empty characters: its first drawn letter is wanted.
    private static int FirstLetter(ReadOnlySpan<TextLayout.CharacterInfo> chars, int start, int end)
    {
        for (int v = start; v < end && v / 4 < chars.Length; v += 4)
        {
            if (chars[v / 4].width > 0f) return v;
        }
        return start;
    }

    protected override void Update()
    {
        if (!m_isImageDirty) return;
        PlaceImages();
        PlaceUnderlines();
    }

    private void PlaceUnderlines()
    {
        underlinePool.RemoveAll(static i => !IsAlive(i));
        if (underlinePool.Count == 0)
        {
            // Texts that never underline have no bars to look for; copies of one that did bring theirs.
            if (!underlineLinksValue) return;
            CollectChildImages(underlinePool, UnderlineName);
        }
        int used = 0;
        if (underlineLinksValue)
        {
            var pivot = rectTransform.pivot;
            var r = rectTransform.rect;
            var fromPivot = new Vector2(r.width * (pivot.x - 0.5f), r.height * (pivot.y - 0.5f));
            float thickness = MathF.Max(1f, MathF.Round(fontSize / 14f));
            foreach (var link in m_HrefInfos)
            {
                foreach (var box in link.boxes)
                {
                    if (used == underlinePool.Count) underlinePool.Add(NewImage(UnderlineName));
                    var bar = underlinePool[used++];
                    bar.enabled = true;
                    bar.color = link.color;
                    var node = bar.rectTransform;
                    node.anchorMin = node.anchorMax = node.pivot = new Vector2(0.5f, 0.5f);
                    node.anchoredPosition = new Vector2(box.center.x, box.yMin - thickness * 0.5f) + fromPivot;
                    node.sizeDelta = new Vector2(box.width, thickness);
                }
            }
        }
        for (int i = used; i < underlinePool.Count; i++) underlinePool[i].enabled = false;
    }

    private void CollectChildImages(List<Image> into, string objectName)
    {
        foreach (var image in GetComponentsInChildren<Image>(true))
        {
            if (image.gameObject.name == objectName) into.Add(image);
        }
    }

    private void PlaceImages()
    {
        m_isImageDirty = false;
        imagePool.RemoveAll(static i => !IsAlive(i));
        if (imagePool.Count == 0) CollectChildImages(imagePool, PictureName);
        while (imagePool.Count < listTagInfo.Count) imagePool.Add(NewImage(PictureName));
        bool warn = warnMissingSprites;
        warnMissingSprites = false;
        for (int i = 0; i < listTagInfo.Count; i++)
        {
            var tag = listTagInfo[i];
            var image = imagePool[i];
            var sprite = string.IsNullOrEmpty(tag.name) ? null : AssetBundleManager.LoadAsset(Bundle, tag.name, typeof(Sprite), false) as Sprite;
            if (sprite is null && warn) EngineLog.Warning($"EmojiText '{name}': no sprite '{tag.name}' in {Bundle}; its picture stays blank.", gameObject);
            image.sprite = sprite;
            image.enabled = sprite is not null && tag.visible;
            var node = image.rectTransform;
            node.anchorMin = node.anchorMax = node.pivot = new Vector2(0.5f, 0.5f);
            node.anchoredPosition = tag.position;
            node.sizeDelta = tag.size;
        }
        for (int i = listTagInfo.Count; i < imagePool.Count; i++)
        {
            imagePool[i].sprite = null;
            imagePool[i].enabled = false;
        }
    }

    private Image NewImage(string objectName)
    {
        var obj = new SceneObject(objectName, typeof(RectNode)) { layer = gameObject.layer };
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
        if (onClick is null) return;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        foreach (var link in m_HrefInfos)
        {
            foreach (var box in link.boxes)
            {
                if (!box.Contains(local)) continue;
                Call(link.name);
                return;
            }
        }
    }

    private void Call(string linkName)
    {
        try
        {
            if (mTarget is null) onClick!.Call(linkName);
            else onClick!.Call(mTarget, linkName);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(LuaMonoBehaviourBase.FormatFailure(e), gameObject);
        }
    }
}
