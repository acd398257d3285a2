/*
 * Compares a list that is edited and laid out once per step with a new list that replays the same
 * steps and is then rebuilt in full. ListScene holds the world, the content and the script of
 * edits; the test drives two of them and compares their Snapshot texts after each step. The script
 * must be applied in order from step 0, because it addresses rows by their current index and
 * numbers new rows with a running counter. Nothing in it is random, so equal settings and steps
 * give equal trees.
 */
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

/// <summary>
/// A list edited frame after frame (the layout step reuses what it knows of unchanged rows) ends up exactly where a
/// freshly built list with the same edits ends up after a full rebuild.
/// </summary>
public class IncrementalLayoutTests
{
    /// <summary>
    /// Number of the last step, included in the loop. It has to match the highest case in
    /// ListScene.Apply, which throws for anything above.
    /// </summary>
    private const int Steps = 19;

    /// <summary>
    /// Columns follow the test's parameters by position: vertical, alignment, force expand,
    /// reverse, fit content.
    /// </summary>
    public static TheoryData<bool, TextAnchor, bool, bool, bool> Settings => new()
    {
        { true, TextAnchor.UpperLeft, false, false, true },
        { true, TextAnchor.UpperLeft, true, false, false },
        { true, TextAnchor.MiddleCenter, false, false, true },
        { true, TextAnchor.MiddleCenter, true, false, false },
        { true, TextAnchor.LowerRight, false, false, false },
        { true, TextAnchor.LowerRight, false, true, true },
        { true, TextAnchor.UpperLeft, false, true, false },
        { false, TextAnchor.UpperLeft, false, false, true },
        { false, TextAnchor.MiddleCenter, true, false, false },
        { false, TextAnchor.LowerRight, false, true, true },
        { false, TextAnchor.UpperLeft, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Edited_list_matches_a_full_rebuild_after_every_step(bool vertical, TextAnchor alignment, bool forceExpand,
        bool reverse, bool fitContent)
    {
        var edited = new ListScene(vertical, alignment, forceExpand, reverse, fitContent);
        edited.World.RunFrame();
        // Step 0 changes nothing, so the first round checks that an idle frame leaves the layout
        // alone.
        for (int step = 0; step <= Steps; step++)
        {
            edited.Apply(step);
            edited.World.RunFrame();

            // A new scene for every step, with all steps up to this one applied before its first
            // frame, so it carries nothing over from earlier layouts.
            var fresh = new ListScene(vertical, alignment, forceExpand, reverse, fitContent);
            for (int s = 0; s <= step; s++)
            {
                fresh.Apply(s);
            }

            fresh.World.RunFrame();
            LayoutRebuilder.ForceRebuildLayoutImmediate(fresh.Content);

            // Compares text line by line, so a different row order or a missing row fails just as
            // a different position does.
            Assert.True(fresh.Snapshot().SequenceEqual(edited.Snapshot()), $"step {step}");
        }
    }

    private sealed class ListScene
    {
        private readonly HorizontalOrVerticalLayoutGroup m_Group;
        /// <summary>
        /// Number of the next row. It never goes back when rows are removed, so names stay unique
        /// and a row's sizes depend only on when it was added.
        /// </summary>
        private int m_Next;

        public ListScene(bool vertical, TextAnchor alignment, bool forceExpand, bool reverse, bool fitContent)
        {
            (World world, Canvas canvas) = UITest.CanvasWorld(600f, 800f);
            World = world;
            Content = UITest.Rect(world, canvas.Transform, "content", new Vector2(500f, 700f));
            m_Group = vertical ? Content.SceneObject.AddComponent<VerticalLayoutGroup>() : Content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            m_Group.ChildAlignment = alignment;
            m_Group.ChildForceExpandWidth = forceExpand;
            m_Group.ChildForceExpandHeight = forceExpand;
            m_Group.ReverseArrangement = reverse;
            m_Group.Spacing = 4f;
            // Four different values, so that mixed-up sides would show.
            m_Group.Padding = new RectOffset(3f, 5f, 7f, 9f);
            if (fitContent)
            {
                // With the pivot at the top centre, a fitted height grows downwards and a fitted
                // width to both sides.
                Content.Pivot = new Vector2(0.5f, 1f);
                ContentSizeFitter fitter = Content.SceneObject.AddComponent<ContentSizeFitter>();
                if (vertical)
                {
                    // Only the axis along which the rows are stacked is fitted; the other keeps
                    // its fixed size.
                    fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
                }
                else
                {
                    fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                }
            }

            for (int i = 0; i < 6; i++)
            {
                AddRow();
            }
        }

        public World World { get; }

        public RectTransform Content { get; }

        /// <summary>
        /// Performs one edit of the script. Indexes are meant against the state left by the earlier
        /// steps, so inserting or moving a step shifts what the later ones hit.
        /// </summary>
        public void Apply(int step)
        {
            switch (step)
            {
                case 0:
                    break;
                case 1:
                    AddRow();
                    break;
                case 2:
                    AddRow();
                    AddRow();
                    break;
                case 3:
                    EngineObject.DestroyImmediate(Content.GetChild(Content.ChildCount - 1).SceneObject);
                    break;
                case 4:
                    Row(2).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 55f;
                    break;
                // Row 1 is still at index 1 and, being odd, has the label child. Its preferred
                // width goes from 40 + 1 = 41 to 90.
                case 5:
                    // A row's size comes from a nested group, whose only child grows.
                    ((RectTransform)Row(1).GetChild(0)).SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 90f;
                    break;
                case 6:
                    EngineObject.DestroyImmediate(Row(0).SceneObject);
                    break;
                case 7:
                    // Inserting at the front moves every other row, so no earlier position can be
                    // kept.
                    AddRow().SetSiblingIndex(0);
                    break;
                case 8:
                    Row(3).SceneObject.SetActive(false);
                    break;
                case 9:
                    m_Group.Spacing = 11f;
                    break;
                case 10:
                    // Index 3 is the row switched off in step 8, as no step in between moves rows.
                    Row(3).SceneObject.SetActive(true);
                    Row(4).SceneObject.GetComponent<LayoutElement>()!.FlexibleHeight = 2f;
                    break;
                case 11:
                    m_Group.Padding = new RectOffset(1f, 2f, 3f, 4f);
                    AddRow();
                    break;
                case 12:
                    // The same row that got flexible height 2 in step 10; nothing before it has
                    // moved since.
                    Row(4).SceneObject.GetComponent<LayoutElement>()!.FlexibleHeight = -1f;
                    Row(5).SceneObject.GetComponent<LayoutElement>()!.MinWidth = 70f;
                    break;
                case 13:
                    Row(2).SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
                    break;
                case 14:
                    Row(2).SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = false;
                    AddRow();
                    break;
                case 15:
                    // There are 10 rows here, so index 5 goes; with the row added at the end the
                    // count stays the same, and a check of the count alone would see no change.
                    EngineObject.DestroyImmediate(Row(Content.ChildCount / 2).SceneObject);
                    AddRow();
                    break;
                case 16:
                    Row(1).SetAsLastSibling();
                    break;
                case 17:
                    // Changes at both ends in one frame.
                    Row(Content.ChildCount - 1).SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 120f;
                    Row(0).SceneObject.GetComponent<LayoutElement>()!.MinHeight = 1f;
                    break;
                case 18:
                    // Left at their own sizes, which are set here so that they do not depend on earlier layouts.
                    m_Group.ChildControlWidth = false;
                    m_Group.ChildControlHeight = false;
                    for (int i = 0; i < Content.ChildCount; i++)
                    {
                        Row(i).SizeDelta = new Vector2(25f + i, 15f + i);
                    }

                    break;
                case 19:
                    // Picks an alignment that differs from the current one, so this step is a real
                    // change under all settings.
                    m_Group.ChildAlignment = m_Group.ChildAlignment == TextAnchor.LowerRight ? TextAnchor.UpperLeft : TextAnchor.LowerRight;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(step));
            }
        }

        /// <summary>Every rectangle under the content that the layout places, with the content's own size.</summary>
        public List<string> Snapshot()
        {
            var lines = new List<string> { $"content {Content.Rect}" };
            Collect(Content, lines);
            return lines;
        }

        /// <summary>
        /// Walks depth first in sibling order. Hidden and ignored rows are left out with everything
        /// below them: the layout does not place them, so they may keep positions that depend on
        /// earlier frames.
        /// </summary>
        private static void Collect(RectTransform parent, List<string> lines)
        {
            foreach (Transform child in parent.Children)
            {
                var rt = (RectTransform)child;
                if (!child.SceneObject.ActiveInHierarchy || LayoutUtility.IgnoresLayout(rt))
                {
                    continue;
                }

                lines.Add($"{child.GetPath()} {UITest.InParent(rt)} {rt.LocalPosition}");
                Collect(rt, lines);
            }
        }

        /// <summary>
        /// Counts hidden and ignored rows too, since it goes by child index.
        /// </summary>
        private RectTransform Row(int index) => (RectTransform)Content.GetChild(index);

        /// <summary>
        /// Appends a row whose sizes follow from its number alone. For n = 4: minimum height 8 + 1
        /// = 9, preferred height 20 + 12 % 7 = 25, minimum width 10, preferred width 30 + 20 % 11 =
        /// 39.
        /// </summary>
        private RectTransform AddRow()
        {
            int n = m_Next++;
            RectTransform row = UITest.Rect(World, Content, "row" + n, new Vector2(20f + n, 10f + n));
            LayoutElement element = row.SceneObject.AddComponent<LayoutElement>();
            element.MinHeight = 8f + n % 3;
            element.PreferredHeight = 20f + n * 3 % 7;
            element.MinWidth = 10f + n % 4;
            element.PreferredWidth = 30f + n * 5 % 11;
            // Odd rows also hold a nested group with a label, so the list mixes plain rows with
            // rows whose size depends on a child.
            if (n % 2 == 1)
            {
                HorizontalLayoutGroup bubble = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
                bubble.Padding = new RectOffset(2f, 2f, 1f, 1f);
                bubble.ChildForceExpandWidth = false;
                RectTransform label = UITest.Rect(World, row, "label", new Vector2(5f, 5f));
                LayoutElement labelElement = label.SceneObject.AddComponent<LayoutElement>();
                labelElement.PreferredWidth = 40f + n;
                labelElement.PreferredHeight = 12f;
            }

            return row;
        }
    }
}
