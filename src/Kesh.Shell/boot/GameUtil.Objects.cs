using System.Collections.Concurrent;
using Kesh.Engine;

namespace Kesh.Shell.Boot;

// Helpers over the engine for scripts: classes by name, components, layers, copies, destruction
// and sprite pixels.
public static partial class GameUtil
{
    private static readonly ConcurrentDictionary<string, Type?> typesByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Color[]> spriteColors = new(StringComparer.Ordinal);

    /// <summary>The engine's stable 32-bit hash of a name (animation parameters, pool keys).</summary>
    public static int StringToHash(string str) => NameHash.Of(str);

    /// <summary>The class of that full name among all loaded code, or null.</summary>
    public static Type? GetType(string className)
    {
        if (string.IsNullOrEmpty(className)) return null;
        return typesByName.GetOrAdd(className, static name =>
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                var type = assembly.GetType(name, throwOnError: false);
                if (type is not null) return type;
            }
            return null;
        });
    }

    public static Component? GetComponent(SceneObject? obj, string classname) => GetComponent(obj, GetType(classname));

    public static Component? GetComponent(SceneObject? obj, Type? t) =>
        obj is null || t is null || obj.IsDestroyed ? null : obj.GetComponent(t);

    public static Component? AddComponent(SceneObject? obj, string className) => AddComponent(obj, GetType(className));

    /// <summary>The component already there, or a new one; null when the object or class is missing.</summary>
    public static Component? AddComponent(SceneObject? obj, Type? t)
    {
        if (obj is null || t is null || obj.IsDestroyed || !typeof(Component).IsAssignableFrom(t)) return null;
        return obj.GetComponent(t) ?? obj.AddComponent(t);
    }

    public static void RemoveComponent(SceneObject? obj, string className)
    {
        var component = GetComponent(obj, className);
        if (component is not null) EngineObject.Destroy(component);
    }

    public static void RemoveComponent(Component? comp) => EngineObject.Destroy(comp);

    /// <summary>The component of class <paramref name="t"/> on the object or its nearest ancestor that has one.</summary>
    public static Component? FindInParents(SceneObject? go, Type? t)
    {
        if (go is null || t is null) return null;
        for (Node? node = go.transform; node is not null; node = node.parent)
        {
            var component = node.gameObject.GetComponent(t);
            if (component is not null) return component;
        }
        return null;
    }

    public static Node? FindChild(Node? tf, string name) => tf?.Find(name);

    /// <summary>Sets the layer of the object and all its descendants, depth first.</summary>
    public static void SetLayer(Node? transform, int layer)
    {
        if (transform is null) return;
        transform.gameObject.layer = layer;
        for (int i = 0; i < transform.childCount; i++) SetLayer(transform.GetChild(i), layer);
    }

    /// <summary>The camera draws only <paramref name="layer"/> (taken modulo 32).</summary>
    public static void CullingMask(Camera? cam, int layer)
    {
        if (cam is not null) cam.cullingMask = LayerBit(layer);
    }

    /// <summary>The camera draws only the two layers.</summary>
    public static void CullingMask(Camera? cam, int layer1, int layer2)
    {
        if (cam is not null) cam.cullingMask = LayerBit(layer1) | LayerBit(layer2);
    }

    private static int LayerBit(int layer) => 1 << (layer & 31);

    public static SceneObject? Instantiate(SceneObject? obj) => obj is null ? null : ObjectTemplate.Instantiate(obj);

    public static void Destroy(EngineObject? obj) => EngineObject.Destroy(obj);

    /// <summary>Destroys the object after <paramref name="t"/> seconds of game time (at the end of this frame when not positive).</summary>
    public static void Destroy(EngineObject? obj, float t)
    {
        if (obj is null) return;
        if (t <= 0f) EngineObject.Destroy(obj);
        else DelayedDestroy.Schedule(obj, t);
    }

    public static void DestroyImmediate(EngineObject? obj) => EngineObject.DestroyImmediate(obj);

    /// <summary>Assets and scene objects are destroyed alike here, so the flag changes nothing.</summary>
    public static void DestroyImmediate(EngineObject? obj, bool allowDestroyingAssets) => EngineObject.DestroyImmediate(obj);

    /// <summary>
    /// The pixels of the sprite's rectangle, row by row from the bottom; cached by sprite name, so a
    /// later sprite of the same name gets the first one's pixels until <see cref="ClearSpriteColors"/>.
    /// </summary>
    public static Color[]? GetSpriteColors(Sprite? sprite)
    {
        if (sprite is null) return null;
        if (spriteColors.TryGetValue(sprite.name, out var cached)) return cached;
        var rect = sprite.rect;
        int x0 = (int)rect.x, y0 = (int)rect.y, w = (int)rect.width, h = (int)rect.height;
        var colors = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                colors[y * w + x] = sprite.texture.GetPixel(x0 + x, y0 + y);
        spriteColors[sprite.name] = colors;
        return colors;
    }

    public static void ClearSpriteColors() => spriteColors.Clear();
}
