/*
 * Checks how nested canvas groups combine into the state that applies to one object. Chain builds
 * a root, mid and leaf object with a group on each; a test changes some groups and then asks
 * CanvasGroup.GetEffective for the leaf. No frame runs in between, so the state has to come from
 * the current property values.
 */
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class CanvasGroupTests
{
    // Groups on root / middle / leaf: alpha, interactable, blocks, ignore-parents; null = no group there.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, false, 0.125f, true, true)]
    [InlineData(0.5f, 0.8f, 1f, true, 1f, true, true)] // leaf ignores parents
    [InlineData(0.5f, 0.8f, 0.5f, true, 0.5f, true, true)]
    public void Alpha_multiplies_down_until_a_group_ignores_its_parents(float rootA, float midA, float leafA, bool leafIgnores,
        float expectedAlpha, bool interactable, bool blocks)
    {
        (SceneObject leaf, CanvasGroup root, CanvasGroup mid, CanvasGroup leafGroup) = Chain();
        root.Alpha = rootA;
        mid.Alpha = midA;
        leafGroup.Alpha = leafA;
        leafGroup.IgnoreParentGroups = leafIgnores;
        CanvasGroupState state = CanvasGroup.GetEffective(leaf);
        // Without an ignoring group the alphas multiply: 0.5 × 0.5 × 0.5 = 0.125. If the leaf
        // ignores its parents, its own alpha is the whole result, so 0.5 stays 0.5 whatever root
        // and mid hold.
        Assert.Equal(expectedAlpha, state.Alpha, 5);
        Assert.Equal(interactable, state.Interactable);
        Assert.Equal(blocks, state.BlocksRaycasts);
    }

    /// <summary>
    /// Each flag is true only if all groups from the leaf up to the first ignoring one allow it. An
    /// ignoring group still counts itself; it merely ends the walk, so root's two false flags do
    /// not reach the leaf in the last case.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false, false, true)] // root not interactable: nothing below is
    [InlineData(true, true, false, false, true, false)] // mid does not block: the leaf does not either
    [InlineData(false, false, true, true, true, true)] // mid ignores parents: root's flags stop there
    public void Interactable_and_blocking_combine_up_to_an_ignoring_group(bool rootInteractable, bool rootBlocks, bool midBlocks,
        bool midIgnores, bool expectedInteractable, bool expectedBlocks)
    {
        (SceneObject leaf, CanvasGroup root, CanvasGroup mid, CanvasGroup _) = Chain();
        root.Interactable = rootInteractable;
        root.BlocksRaycasts = rootBlocks;
        mid.BlocksRaycasts = midBlocks;
        mid.IgnoreParentGroups = midIgnores;
        CanvasGroupState state = CanvasGroup.GetEffective(leaf);
        Assert.Equal(expectedInteractable, state.Interactable);
        Assert.Equal(expectedBlocks, state.BlocksRaycasts);
    }

    /// <summary>
    /// A disabled group is skipped, but the walk goes on past it: mid's alpha of 0 is left out and
    /// root's 0.5 still applies.
    /// </summary>
    [Fact]
    public void Disabled_group_has_no_effect()
    {
        (SceneObject leaf, CanvasGroup root, CanvasGroup mid, CanvasGroup _) = Chain();
        root.Alpha = 0.5f;
        mid.Alpha = 0f;
        mid.Interactable = false;
        mid.Enabled = false;
        CanvasGroupState state = CanvasGroup.GetEffective(leaf);
        Assert.Equal(0.5f, state.Alpha, 5);
        Assert.True(state.Interactable);
    }

    /// <summary>
    /// The groups start with their defaults, which the tests rely on for whatever they leave unset:
    /// alpha 1, both flags true and parents not ignored. The returned leaf is the object to query,
    /// while the three groups are there to be changed.
    /// </summary>
    private static (SceneObject Leaf, CanvasGroup Root, CanvasGroup Mid, CanvasGroup LeafGroup) Chain()
    {
        World world = TestWorld.Create();
        SceneObject root = world.Scene.CreateObject("root", rectTransform: true);
        SceneObject mid = world.Scene.CreateObject("mid", root.Transform, rectTransform: true);
        SceneObject leaf = world.Scene.CreateObject("leaf", mid.Transform, rectTransform: true);
        return (leaf, root.AddComponent<CanvasGroup>(), mid.AddComponent<CanvasGroup>(), leaf.AddComponent<CanvasGroup>());
    }
}
