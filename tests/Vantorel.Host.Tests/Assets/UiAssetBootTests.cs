/*
 * Boots a test game, waits until GameEntry publishes its resource component, then loads one asset
 * by name and checks the decoded type. Loading reports through callbacks, so the test keeps
 * running the game until one of them has set a local variable.
 */
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

/// <summary>The booted game's resource manager decodes the shipped UI atlas, images and fonts.</summary>
public class UiAssetBootTests
{
    public static TheoryData<string, Type> Assets => new()
    {
        { AssetUtility.GetUISpriteDataAsset("Common"), typeof(SpriteAtlas) },
        { "Assets/GameMain/UI/UITextures/Atlas/Common.png", typeof(Texture2D) },
        { AssetUtility.GetGlyphonFontAsset("English/msyh_English_SDF_256"), typeof(GlyphonFontAsset) },
        { "Assets/GameMain/Kilns/Component/LuaComponent.kiln", typeof(SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Assets))]
    public void ShippedAssetsDecodeThroughGameEntryResource(string assetName, Type expected)
    {
        using var game = new TestGame();
        game.RunUntil(() => GameEntry.Resource is not null, what: "resource manager published");
        ResourceComponent resource = GameEntry.Resource!;
        object? loaded = null;
        string? error = null;
        resource.LoadAsset(assetName, new LoadAssetCallbacks((_, asset, _, _) => loaded = asset, (_, status, message, _) => error = $"{status}: {message}"));

        // Waiting for either outcome lets a failed load end the wait, and the assertion below then
        // shows its status and message.
        game.RunUntil(() => loaded is not null || error is not null, what: "asset delivered");

        Assert.Null(error);
        // The type must match exactly; a derived type fails.
        Assert.IsType(expected, loaded);
        if (loaded is SpriteAtlas atlas)
        {
            // Compares the names in order, so a reordered atlas fails too.
            Assert.Equal(["Card", "Button", "Avatar", "Knob", "Check", "Chevron", "Pill", "Field", "Outline", "Panel", "Close", "Shadow"], atlas.Sprites.Select(s => s.Name));
            Assert.IsType<Texture2D>(atlas.Texture);
        }
    }
}
