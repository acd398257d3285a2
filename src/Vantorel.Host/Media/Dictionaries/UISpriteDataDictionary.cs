using Vantorel.Engine.Rendering;

namespace Vantorel;

/// <summary>
/// The sprites of one sprite atlas by name, for the scripts: built from the atlas asset
/// ("Assets/GameMain/UI/UITextures/Atlas/{name}_scriptable.asset"), keys the sprite names, values the sprites.
/// </summary>
public sealed class UISpriteDataDictionary : DataAssetDictionary<string, Sprite>
{
    /// <summary>Lists the sprites of <paramref name="atlas"/>; <see cref="InitSpriteDataDictionary"/> builds the map.</summary>
    public UISpriteDataDictionary(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        Atlas = atlas;
        foreach (Sprite sprite in atlas.Sprites)
        {
            keys.Add(sprite.Name);
            values.Add(sprite);
        }
    }

    /// <summary>The loaded atlas asset these sprites come from (given back to the resource manager when cleared).</summary>
    public SpriteAtlas Atlas { get; }

    public int Count => target?.Count ?? 0;

    /// <summary>Builds the map position by position from <see cref="DataAssetDictionary{TKey, TValue}.keys"/> and values.</summary>
    /// <exception cref="FrameworkException">A key appears twice, or the lists differ in length.</exception>
    public void InitSpriteDataDictionary()
    {
        if (keys.Count != values.Count)
        {
            throw new FrameworkException($"Sprite atlas '{Atlas.ImagePath}' has {keys.Count} names for {values.Count} sprites.");
        }

        var map = new Dictionary<string, Sprite>(keys.Count, StringComparer.Ordinal);
        for (int i = 0; i < keys.Count; i++)
        {
            if (!map.TryAdd(keys[i], values[i]))
            {
                throw new FrameworkException($"Sprite atlas '{Atlas.ImagePath}' names the sprite '{keys[i]}' twice.");
            }
        }

        target = map;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => target is not null && spriteName is not null ? target.GetValueOrDefault(spriteName) : null;

    /// <summary>Empties the map (the lists stay).</summary>
    public void Clear() => target?.Clear();
}
