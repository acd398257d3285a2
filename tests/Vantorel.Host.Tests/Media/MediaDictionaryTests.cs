/*
 * Exercises the helpers that load atlases, textures and materials for scripts and keep them by
 * name. A shared setup boots the demo with extra assets made to provoke name clashes and failures.
 * The tests send requests as Lua chunks, collect the recorded results with RunUntilCalls, and then
 * compare the helpers' counts with those of the resource manager, to tell a stored answer from a
 * new request and a forgotten asset from a released one.
 */
using Vantorel.Engine.Rendering;

namespace Vantorel.Host.Tests;

/// <summary>The sprite, texture and material helpers, driven by a script as the game drives them.</summary>
public sealed class MediaDictionaryTests : IDisposable
{
    private const string Photos = "Assets/GameMain/UI/UITextures/Photos";
    private const string Atlases = "Assets/GameMain/UI/UITextures/Atlas";

    private readonly TestGame m_Game = MediaGame.Boot(root =>
    {
        // The two pictures share a name but differ in size, 1 pixel wide here and 2 in Night, so
        // the width of a fetched texture tells which file it came from.
        RgbaImage.Solid(1, 1, (200, 120, 40)).SavePng(Path.Combine(root, Photos, "Lamp.png"));
        RgbaImage.Solid(2, 2, (20, 20, 20)).SavePng(Path.Combine(root, "Assets/GameMain/UI/UITextures/Night", "Lamp.png"));
        // Both sprites are called "Dot", which makes loading this atlas fail even though its image
        // exists.
        MediaGame.Write(root, Atlases + "/Twice_scriptable.asset", $$"""
            { "image": "{{Atlases}}/SystemIcon.png", "sprites": [ { "name": "Dot", "rect": [0, 0, 8, 8] }, { "name": "Dot", "rect": [8, 0, 8, 8] } ] }
            """);
        // The material file is present but names a shader that does not exist, so the failure
        // comes from what it depends on.
        MediaGame.Write(root, "Assets/GameMain/Materials/Shaderless.mat", """{ "shader": "Assets/GameMain/Shaders/NoSuchShader.shader" }""");
    });

    public MediaDictionaryTests() => Directory.CreateDirectory(Path.Combine(m_Game.AssetRoot, Photos));

    public void Dispose() => m_Game.Dispose();

    private static LuaUISpriteHelper Sprites => GameEntry.LuaMgr!.GetLuaUISpriteHelper!;

    private static int LoadedAssets => GameEntry.Resource!.LoadedAssetCount;

    /// <summary>
    /// Adds to the caller's list, so the list must be empty or cleared beforehand for the count to
    /// mean new calls. The three further frames reveal reports beyond the expected number.
    /// </summary>
    private void RunUntilCalls(int count, List<string> into)
    {
        m_Game.RunUntil(() => { into.AddRange(MediaGame.TakeCalls()); return into.Count >= count; }, what: $"{count} script calls");
        m_Game.RunFrames(3);
        into.AddRange(MediaGame.TakeCalls());
    }

    [Fact]
    public void An_atlas_asked_for_twice_before_it_arrives_is_requested_once_and_reported_once()
    {
        // Taken as a baseline because other loads may be under way. Two requests for the same
        // atlas must raise it by exactly one.
        int requests = GameEntry.Resource!.LoadingCount;
        MediaGame.Run("local h = GameEntry.LuaMgr.GetLuaUISpriteHelper; h:LoadSpriteAtlas('SystemIcon'); h:LoadSpriteAtlas('SystemIcon')");
        Assert.Equal((1, requests + 1), (Sprites.LoadingCount, GameEntry.Resource.LoadingCount));
        Assert.Empty(MediaGame.TakeCalls());

        var calls = new List<string>();
        RunUntilCalls(1, calls);

        Assert.Equal(["sprite ok SystemIcon"], calls);
        Assert.Equal((0, 1), (Sprites.LoadingCount, Sprites.LoadedCount));
    }

    [Fact]
    public void A_stored_atlas_answers_during_the_call_and_hands_out_its_sprites_by_name()
    {
        MediaGame.Run("GameEntry.LuaMgr.GetLuaUISpriteHelper:LoadSpriteAtlas('SystemIcon')");
        RunUntilCalls(1, []);
        // Read after the atlas has arrived. The same value at the end shows that the second
        // request never reached the resource manager.
        int requests = GameEntry.Resource!.LoadingCount;

        // TakeCalls runs inside the same chunk as the request, so a report can appear in "during"
        // only if it was made before LoadSpriteAtlas returned. The last two lookups cover an
        // unknown sprite in a loaded atlas and an atlas that was not loaded; both give nil and one
        // log line.
        object?[] results = MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaUISpriteHelper
            h:LoadSpriteAtlas('SystemIcon')
            local during = TakeCalls()
            local chat = h:GetSprite('SystemIcon', 'Chat')
            return during, chat.Name, h:GetSprite('SystemIcon', 'NoSuchIcon') == nil, h:GetSprite('Common', 'Card') == nil
            """);

        Assert.Equal(["sprite ok SystemIcon", "Chat", true, true], results);
        Assert.Equal(requests, GameEntry.Resource.LoadingCount);
        Assert.Equal(1, m_Game.Log.Count("UISpriteDataDictionary name：SystemIcon 不存在 SpriteName：NoSuchIcon 子图片"));
        Assert.Equal(1, m_Game.Log.Count("UISpriteDataDictionary name：Common 还没加载。"));
    }

    [Fact]
    public void A_failed_atlas_can_be_retried_and_a_repeated_sprite_name_fails_the_atlas()
    {
        MediaGame.Run("local h = GameEntry.LuaMgr.GetLuaUISpriteHelper; h:LoadSpriteAtlas('Later'); h:LoadSpriteAtlas('Twice')");
        var calls = new List<string>();
        RunUntilCalls(2, calls);
        Assert.Equal(["sprite fail Later", "sprite fail Twice"], calls.Order());
        Assert.Equal((0, 0), (Sprites.LoadingCount, Sprites.LoadedCount));

        // The file for "Later" is created only now. The same request then succeeds, which shows
        // that the earlier failure was not remembered.
        File.Copy(Path.Combine(m_Game.AssetRoot, Atlases, "SystemIcon_scriptable.asset"), Path.Combine(m_Game.AssetRoot, Atlases, "Later_scriptable.asset"));
        MediaGame.Run("GameEntry.LuaMgr.GetLuaUISpriteHelper:LoadSpriteAtlas('Later')");
        calls.Clear();
        RunUntilCalls(1, calls);
        Assert.Equal(["sprite ok Later"], calls);
        Assert.NotNull(Sprites.GetSprite("Later", "Mail"));
    }

    [Fact]
    public void A_second_start_forgets_without_unloading_and_clearing_gives_assets_back()
    {
        int before = LoadedAssets;
        MediaGame.Run("GameEntry.LuaMgr.GetLuaUISpriteHelper:LoadSpriteAtlas('SystemIcon')");
        RunUntilCalls(1, []);
        int withAtlas = LoadedAssets;
        Assert.True(withAtlas > before);

        // Starting again replaces the callbacks, which is why later reports begin with "again ".
        // It also empties the helper's store, yet the resource count does not move: the atlas is
        // forgotten, not released.
        MediaGame.Run("StartHelpers('again ')");
        Assert.Equal(0, Sprites.LoadedCount);
        Assert.Equal(withAtlas, LoadedAssets);
        Assert.Null(Sprites.GetSprite("SystemIcon", "Chat"));

        // Forgotten, so it is asked for anew; the resource manager still holds it and hands out the same atlas.
        MediaGame.Run("GameEntry.LuaMgr.GetLuaUISpriteHelper:LoadSpriteAtlas('SystemIcon')");
        Assert.Empty(MediaGame.TakeCalls());
        var calls = new List<string>();
        RunUntilCalls(1, calls);
        Assert.Equal(["again sprite ok SystemIcon"], calls);

        // The atlas was loaded twice but is given back once, because the first load was forgotten
        // at the restart. The resource count therefore stays at withAtlas while the helper's own
        // count drops to 0. The name that was never loaded is ignored.
        MediaGame.Run("local h = GameEntry.LuaMgr.GetLuaUISpriteHelper; h:ClaerSpriteData('SystemIcon'); h:ClaerSpriteData('NeverLoaded')");
        Assert.Equal((0, withAtlas), (Sprites.LoadedCount, LoadedAssets));
    }

    [Fact]
    public void Textures_are_kept_by_name_alone_so_another_directory_gets_the_first()
    {
        int before = LoadedAssets;
        LuaUITextureHelper textures = GameEntry.LuaMgr!.GetLuaUITextureHelper!;
        MediaGame.Run("GameEntry.LuaMgr.GetLuaUITextureHelper:LoadTexture('UI/UITextures/Photos', 'Lamp', 'png')");
        var calls = new List<string>();
        RunUntilCalls(1, calls);

        // Lamp is already stored, so the request for the Night directory is answered during the
        // call with the texture from Photos. "Night" is a directory, not a key, and finds nothing.
        object?[] results = MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaUITextureHelper
            h:LoadTexture('UI/UITextures/Night', 'Lamp', 'png')
            return TakeCalls(), h:GetTexture('Lamp') ~= nil, h:GetTexture('Night') == nil
            """);

        Assert.Equal(["texture ok Lamp"], calls);
        Assert.Equal(["texture ok Lamp", true, true], results);
        // Width 1 identifies the Photos picture. One stored texture and one extra asset confirm
        // that the Night file was not loaded as well.
        Assert.Equal(1, textures.GetTexture("Lamp")!.Width);
        Assert.Equal((1, before + 1), (textures.LoadedCount, LoadedAssets));

        MediaGame.Run("GameEntry.LuaMgr.GetLuaUITextureHelper:LoadTexture('UI/UITextures/Photos', 'Absent', 'png')");
        calls.Clear();
        RunUntilCalls(1, calls);
        Assert.Equal(["texture fail Absent"], calls);

        MediaGame.Run("GameEntry.LuaMgr.GetLuaUITextureHelper:ClearAllTexture()");
        Assert.Equal((0, before), (textures.LoadedCount, LoadedAssets));
    }

    [Fact]
    public void A_material_without_its_shader_fails_and_a_good_one_is_handed_out()
    {
        MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaUIMaterialHelper
            h:LoadMaterial('Materials', 'Shaderless')
            h:LoadMaterial('Materials', 'NoviceGuide')
            """);
        var calls = new List<string>();
        RunUntilCalls(2, calls);

        // The two results may arrive in either order. Sorting on whether the text contains "fail"
        // puts the failure first.
        Assert.Equal(["material fail Shaderless", "material ok NoviceGuide"], calls.OrderByDescending(c => c.Contains("fail")));
        Material guide = GameEntry.LuaMgr!.GetLuaUIMaterialHelper!.GetMaterial("NoviceGuide")!;
        Assert.Equal("Assets/GameMain/Shaders/NoviceGuideSpotlight.shader", guide.Shader.AssetName);
        Assert.Equal([true, false], MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaUIMaterialHelper
            return h:GetMaterial('Shaderless') == nil, h:GetMaterial('NoviceGuide') == nil
            """));
        // The lookup of Shaderless just above accounts for this one line; the successful lookup of
        // NoviceGuide logs nothing.
        Assert.Equal(1, m_Game.Log.Count("UIMaterialDataDictionary name：Shaderless 还没加载。"));
    }

    [Fact]
    public void The_host_detaches_the_helpers_before_the_scripts_are_taken_down()
    {
        MediaGame.Run("""
            GameEntry.LuaMgr.GetLuaUISpriteHelper:LoadSpriteAtlas('SystemIcon')
            GameEntry.LuaMgr.GetLuaUIMaterialHelper:LoadMaterial('Materials', 'NoviceGuide')
            """);
        RunUntilCalls(2, []);
        // The helpers are fetched while the game is running, so that their counts can still be
        // read after the app has been disposed.
        LuaUISpriteHelper sprites = Sprites;
        LuaUIMaterialHelper materials = GameEntry.LuaMgr!.GetLuaUIMaterialHelper!;
        Assert.Equal((1, 1), (sprites.LoadedCount, materials.LoadedCount));

        m_Game.App.Dispose();

        // The launch script's DestroyLuaFramework looks up the Chat sprite and logs what it finds.
        // "gone" shows that the helper had dropped its atlas before that function ran.
        Assert.True(m_Game.Log.Has("at shutdown the icon atlas is gone"), m_Game.Log.Dump());
        Assert.Equal((0, 0), (sprites.LoadedCount, materials.LoadedCount));
    }
}
