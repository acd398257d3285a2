/*
 * Checks that assets which refer to each other in a circle fail to load with an error that spells
 * out the chain, and that an asset reached twice without a circle still loads. The cycle test
 * writes one file per name, with Refer producing text that points to the next name in the form its
 * file type needs. It then loads the first asset and expects a failure that leaves nothing loaded.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.Framework.Tests.Resource;

public sealed class AssetCycleTests
{
    private const string Atlas = "Assets/GameMain/UI/Atlas/Ring_scriptable.asset";
    private const string OtherAtlas = "Assets/GameMain/UI/Atlas/Loop_scriptable.asset";
    private const string Material = "Assets/GameMain/Materials/Ring.mat";
    private const string Form = "Assets/GameMain/UI/UIForms/RingForm.kiln";

    /// <summary>Each asset of a row names the next; the last names the first.</summary>
    public static TheoryData<string[]> Cycles => new()
    {
        { [Atlas] },
        { [Atlas, OtherAtlas] },
        { [Material] },
        { [Form] },
        { [Atlas, Form] },
        { [Form, Material] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void ACycleIsAFailedLoadThatNamesTheChain(string[] cycle)
    {
        ComponentTypes.Register(typeof(Image));
        using var w = new ResourceWorld();
        for (int i = 0; i < cycle.Length; i++)
        {
            // The modulo closes the ring: with two names, file 0 refers to 1 and file 1 back to 0.
            // A single name refers to itself.
            w.Write(cycle[i], Refer(cycle[i], cycle[(i + 1) % cycle.Length]));
        }

        var (asset, status, error) = w.Load(cycle[0]);

        Assert.Null(asset);
        Assert.Equal(LoadResourceStatus.AssetError, status);
        // The chain repeats its first name at the end, so a self-reference reads "A -> A" and a
        // pair "A -> B -> A".
        Assert.Contains($"Asset cycle: {string.Join(" -> ", cycle.Append(cycle[0]))}.", error);
        Assert.Equal(0, w.Resource.LoadedAssetCount);
    }

    [Fact]
    public void AnAssetNamedTwiceWithoutACycleLoads()
    {
        ComponentTypes.Register(typeof(Image));
        using var w = new ResourceWorld();
        const string image = "Assets/GameMain/UI/Atlas/Ring.png";
        w.Write(image, ResourceWorld.Png(1, 1, 0, [0]));
        w.Write(Atlas, Refer(Atlas, image));
        // Child A uses the image directly and child B reaches it through the atlas. The image is
        // thus named twice in one load, but no path leads back to an asset still being loaded.
        w.Write(Form, $$"""
            { "kiln": 1, "root": { "name": "Pair",
              "children": [ { "name": "A", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "m_Sprite": { "asset": "{{image}}" } } } ] },
                            { "name": "B", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "m_Sprite": { "asset": "{{Atlas}}#Dot" } } } ] } ] } }
            """);

        w.LoadOk<SceneObject>(Form);
    }

    /// <summary>The text of <paramref name="name"/> when it refers to <paramref name="next"/>.</summary>
    private static string Refer(string name, string next)
    {
        if (name.EndsWith("_scriptable.asset", StringComparison.Ordinal))
        {
            // The sprite is named "Dot" because references to an atlas end in "#Dot"; the two must
            // match.
            return $$"""{ "image": "{{next}}", "sprites": [ { "name": "Dot", "rect": [0, 0, 1, 1] } ] }""";
        }

        if (name.EndsWith(".mat", StringComparison.Ordinal))
        {
            return $$"""{ "shader": "{{next}}" }""";
        }

        (string field, string reference) = next switch
        {
            _ when next.EndsWith(".mat", StringComparison.Ordinal) => ("m_Material", next),
            _ when next.EndsWith("_scriptable.asset", StringComparison.Ordinal) => ("m_Sprite", next + "#Dot"),
            _ => ("m_Sprite", next),
        };
        // Any other name is written as a template with one Image. A material goes into m_Material,
        // an atlas sprite or another asset into m_Sprite.
        return $$"""
            { "kiln": 1, "root": { "name": "Ring", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "{{field}}": { "asset": "{{reference}}" } } } ] } }
            """;
    }
}
