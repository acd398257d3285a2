/*
 * Checks that AnimationClipAssetDecoder turns an .anim file into an AnimationClip, and that a bad
 * file fails the load with a useful message. Each test writes its assets into a ResourceWorld that
 * has the decoder registered, then loads them by name.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.Framework.Tests.Resource;

public sealed class AnimationClipAssetDecoderTests
{
    private const string ClipName = "Assets/GameMain/Anim/UI/Pulse.anim";

    private const string Pulse = """
        { "wrap": "Loop", "curves": [ { "path": "Icon", "property": "localScale", "keys": [[0, 1], [0.25, 1.2], [0.5, 1]] } ] }
        """;

    [Fact]
    public void AnimFileLoadsAsAClipThatTemplatesCanName()
    {
        // The template names its component by the short type name "ClipAnimation", so the type
        // must be registered before the template loads.
        ComponentTypes.Register(typeof(ClipAnimation));
        using ResourceWorld w = World();
        w.Write(ClipName, Pulse);
        string kiln = w.Write("Assets/GameMain/Kilns/UI/Badge.kiln", $$"""
            { "kiln": 1, "root": { "name": "Badge", "components": [ { "type": "ClipAnimation", "fields": { "m_Clip": { "asset": "{{ClipName}}" } } } ] } }
            """);

        AnimationClip clip = w.LoadOk<AnimationClip>(ClipName);
        SceneObject badge = w.LoadOk<SceneObject>(kiln);

        // The JSON has no name or length: the name comes from the file name, and 0.5 is the time
        // of the last key.
        Assert.Equal(("Pulse", ClipName, 0.5f, AnimationWrapMode.Loop), (clip.Name, clip.AssetName, clip.Length, clip.WrapMode));
        Assert.Same(clip, badge.GetComponent<ClipAnimation>()!.Clip);
    }

    [Fact]
    public void BadAnimFileReachesTheFailureCallback()
    {
        using ResourceWorld w = World();
        // The property "scale" is unknown, unlike "localScale" above. The error must name both the
        // asset and the index of the curve.
        w.Write(ClipName, """{ "curves": [ { "property": "scale", "keys": [[0, 1]] } ] }""");

        var (asset, status, error) = w.Load(ClipName);

        Assert.Null(asset);
        Assert.Equal(LoadResourceStatus.AssetError, status);
        Assert.StartsWith($"{ClipName}: curves[0]: unknown property 'scale'", error);
    }

    private static ResourceWorld World()
    {
        var w = new ResourceWorld();
        w.Resource.RegisterDecoder(".anim", new AnimationClipAssetDecoder());
        return w;
    }
}
