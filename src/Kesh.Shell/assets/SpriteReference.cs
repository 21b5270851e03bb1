using Kesh.Engine;

namespace Kesh.Shell.Assets;

/// <summary>Sprites set on an object template, found by name.</summary>
public sealed class SpriteReference : Component
{
    public Sprite[]? m_spriteList;

    /// <summary>The first sprite of that name, or none.</summary>
    public Sprite? GetSprite(string strName)
    {
        if (m_spriteList is null) return null;
        foreach (var sprite in m_spriteList)
        {
            if (sprite is not null && sprite.name == strName) return sprite;
        }
        return null;
    }

    protected override void OnDestroy() => m_spriteList = null;
}
