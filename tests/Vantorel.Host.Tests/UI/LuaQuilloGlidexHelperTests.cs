/*
 * Checks the tween calls that Lua scripts make on a form through LuaQuilloGlidexHelper: the ids
 * they return, the values they write and when the script callback fires. The constructor builds a
 * small form in a world and lets a Lua chunk create the tween helper, so calls take the script's
 * route. A typical test starts tweens through Lua, moves time on with Frames and reads the widgets
 * directly. Completions gather in the Lua table done, which TakeDone reads and empties.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Tween;
using Vantorel.Engine.UI;
using Vantorel.Framework;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class LuaQuilloGlidexHelperTests : IDisposable
{
    /// <summary>
    /// The callback writes form id and serial id as one entry, so a single completion reads "12:3"
    /// and two would read "12:3 12:3". An empty string means that nothing was reported since the
    /// last TakeDone.
    /// </summary>
    private const string Script = """
        done = {}
        glidex = LuaQuilloGlidexHelper.Create(helper, function(formId, serialId) done[#done + 1] = formId .. ':' .. serialId end)
        function TakeDone()
            local text = table.concat(done, ' ')
            done = {}
            return text
        end
        """;

    private readonly LogCapture m_Log = new();
    /// <summary>
    /// A frame is a quarter of a second, so a one-second tween takes four frames, and a fade from 1
    /// to 0 stands at 0.5 after two.
    /// </summary>
    private readonly World m_World = new(new FixedStepClock(0.25f));
    private readonly SceneObject m_Form;
    private readonly LuaQuilloHelper m_Helper;
    private readonly LuaEnv m_Lua;

    public LuaQuilloGlidexHelperTests()
    {
        Glidex.Install(m_World);
        m_Form = new SceneObject("Form", rectTransform: true);
        Child(Child(m_Form, "Panel"), "Icon_1").AddComponent<Image>();
        Child(m_Form, "Title").AddComponent<GlyphonQuillo>();
        m_World.Scene.Add(m_Form);
        m_Helper = LuaQuilloHelper.Create(m_Form, 12, 3);
        m_Lua = ScriptBindings.CreateEnvironment();
        // The global has to exist before the script runs, because the script passes helper to
        // Create.
        m_Lua.SetGlobal("helper", m_Helper);
        m_Lua.DoString(Script);
        TweenHelper = m_Lua.GetGlobal<LuaQuilloGlidexHelper>("glidex")!;
    }

    private LuaQuilloGlidexHelper TweenHelper { get; }

    public void Dispose()
    {
        // Both helpers go back to the pool here, so a test that releases one itself must have
        // taken it out again with Create.
        ReferencePool.Release(TweenHelper);
        ReferencePool.Release(m_Helper);
        m_Lua.Dispose();
        m_Log.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, rectTransform: true);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    private object? Lua(string chunk) => m_Lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    private string TakeDone() => (string)Lua("return TakeDone()")!;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_World.RunFrame();
        }
    }

    private T Widget<T>(string path) where T : class => m_Form.Find(path)!.GetComponent<T>()!;

    /// <summary>
    /// The pool is static and its count may already be above zero, so tests compare this figure
    /// with one read at their start.
    /// </summary>
    private static int RecordsInUse => ReferencePool.GetInfo(typeof(LuaQuilloGlidexCompletion)).Using;

    [Fact]
    public void Two_fades_of_one_path_share_their_id_and_die_together_without_reporting()
    {
        int records = RecordsInUse;
        object? first = Lua("return glidex:DOFadeToImage('Panel/Icon_1', 0, 1, 1, true)");
        object? second = Lua("return glidex:DOFadeToImage('Panel/Icon_1', 0, 1, 1, true)");
        Assert.Equal("12_3_Panel/Icon_1_DOFadeToImage", first);
        Assert.Equal(first, second);

        // Two frames bring alpha from 1 to 0.5. The kill by the shared id stops both tweens there,
        // so four further frames change nothing, and the completion records must be back in the
        // pool.
        Frames(2);
        Lua("glidex:KillGlidexForID('12_3_Panel/Icon_1_DOFadeToImage')");
        Frames(4);

        Assert.Equal(0.5f, Widget<Image>("Panel/Icon_1").Color.A, 4);
        Assert.Equal("", TakeDone());
        Assert.Equal(records, RecordsInUse);
    }

    [Fact]
    public void Completion_reaches_the_script_only_when_asked_for_and_once_after_the_last_loop()
    {
        // Three loops of 0.5 seconds last six frames: five must leave done empty and the sixth
        // must report once. The title's fade ends after two frames but did not ask for a report,
        // so it adds nothing.
        Lua("glidex:DOLocalMoveX('Panel', 10, 0.5, false, 1, 3, true)");
        Lua("glidex:DOFadeToGlyphonText('Title', 0, 0.5)");
        Frames(5);
        Assert.Equal("", TakeDone());
        Assert.Equal(0f, Widget<GlyphonQuillo>("Title").Color.A);

        Frames(1);
        Assert.Equal("12:3", TakeDone());
        Assert.Equal(10f, m_Form.Find("Panel")!.Transform.LocalPosition.X, 4);
        Frames(4);
        Assert.Equal("", TakeDone());
    }

    [Fact]
    public void Anchored_x_moves_keep_y_where_it_was_at_the_call()
    {
        RectTransform panel = Widget<RectTransform>("Panel");
        panel.AnchoredPosition = new Vector2(0f, 5f);
        Lua("glidex:DOAnchoredPositionMoveX('Panel', 10, 1, false, 1)");
        Frames(1);
        // Y is changed while the tween runs. The next frame puts 5 back, which shows that the
        // tween holds the y read at the call and writes the whole vector.
        panel.AnchoredPosition = panel.AnchoredPosition with { Y = 50f };
        Frames(1);
        Assert.Equal(new Vector2(5f, 5f), panel.AnchoredPosition);
        Frames(2);
        Assert.Equal(new Vector2(10f, 5f), panel.AnchoredPosition);

        Lua("glidex:DOAnchoredPositionMoveY('Panel', 0, 1, true, 1)");
        Frames(4);
        Assert.Equal(new Vector2(10f, 0f), panel.AnchoredPosition);
    }

    [Fact]
    public void Stopping_and_playing_an_id_pauses_and_resumes_its_tweens()
    {
        string id = (string)Lua("return glidex:DOColorToImage('Panel/Icon_1', 0, 0, 0, 0, 1, 1, true)")!;
        Frames(1);
        // An empty or nil id must neither raise an error nor wake the paused tween: red stays at
        // 0.75, its value after one frame, through three more.
        Lua($"glidex:StopGlidexForID('{id}') glidex:StopGlidexForID('') glidex:PlayGlidexForID(nil)");
        Frames(3);
        Assert.Equal(0.75f, Widget<Image>("Panel/Icon_1").Color.R, 4);

        Lua($"glidex:PlayGlidexForID('{id}')");
        Frames(3);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Widget<Image>("Panel/Icon_1").Color);
        Assert.Equal("12:3", TakeDone());
    }

    /// <summary>
    /// The rows cover a missing child and a child without the needed widget, such as Title, which
    /// has no Image. Fades, colours and shakes answer with an empty id, while moves, jumps and
    /// sizes yield no value, which Lua() turns into null.
    /// </summary>
    [Theory]
    [InlineData("return glidex:DOFadeToImage('Missing', 0, 1)", "", "DOFadeToImage ===> this Path is Null! Path: Missing")]
    [InlineData("return glidex:DOFadeToImage('Title', 0, 1)", "", "DOFadeToImage ===> this Path is Null! Path: Title")]
    [InlineData("return glidex:DOColorToImage('Missing', 0, 0, 0, 0, 1)", "", "DOColorToImage ===> this Path is Null!")]
    [InlineData("return glidex:DOFadeToGlyphonText('Panel', 0, 1)", "", "DOFadeToGlyphonText ===> this Path is Null! Path: Panel")]
    [InlineData("return glidex:DORectTransformShakeRotation('Missing', 1, 0, 0, 30)", "", "DORectTransformShak ===> this Path is Null!")]
    [InlineData("return glidex:DOLocalJump('Missing', 1, 2, 3, 4, 2, 1)", null, "DOLocalJump ===> this Path is Null!")]
    [InlineData("return glidex:DOMove('Missing', 1, 2, 3, 1)", null, "DOMove ===> this Path is Null!")]
    [InlineData("return glidex:DOLocalMove('Missing', 1, 2, 3, 1)", null, "DOLocalMove ===> this Path is Null!")]
    [InlineData("return glidex:DOLocalMoveX('Missing', 1, 1)", null, "DOLocalMoveX ===> this Path is Null!")]
    [InlineData("return glidex:DOLocalMoveY('Missing', 1, 1)", null, "DOLocalMoveY ===> this Path is Null!")]
    [InlineData("return glidex:DOLocalMoveZ('Missing', 1, 1)", null, "DOLocalMoveZ ===> this Path is Null!")]
    [InlineData("return glidex:DORectTransformSize('Missing', 1, 1, 1)", null, "DORectTransformSize ===> this Path is Null!")]
    [InlineData("return glidex:DOAnchoredPositionMoveX('Missing', 1, 1)", null, "DOAnchoredPositionMoveX ===> this Path is Null! Path: Missing")]
    [InlineData("return glidex:DOAnchoredPositionMoveY('Missing', 1, 1)", null, "DOAnchoredPositionMoveY ===> this Path is Null!")]
    public void A_path_without_the_target_warns_starts_nothing_and_returns_the_empty_id(string chunk, string? expected, string warning)
    {
        int records = RecordsInUse;
        Assert.Equal(expected, Lua(chunk));
        Assert.True(m_Log.Has(LogLevel.Warning, warning), m_Log.Dump());
        Assert.Equal(0, Glidex.Of(m_World).ActiveCount);
        Assert.Equal(records, RecordsInUse);
    }

    [Fact]
    public void Jumps_sizes_and_shakes_run_on_the_child()
    {
        Transform panel = m_Form.Find("Panel")!.Transform;
        Lua("glidex:DOLocalJump('Panel', 4, 0, 0, 3, 2, 1, false, 1)");
        Lua("glidex:DORectTransformSize('Panel/Icon_1', 40, 60, 1, true, 1)");
        string id = (string)Lua("return glidex:DORectTransformShakeRotation('Title', 1, 0, 0, 30, 10, 90, true, 1, true)")!;

        // Two jumps in one second take half a second each, so the first frame ends at the top of
        // the first jump: height 3, with x a quarter of the way to 4.
        Frames(1);
        Assert.Equal(new Vector3(1f, 3f, 0f), panel.LocalPosition);
        Frames(3);
        Assert.Equal(new Vector3(4f, 0f, 0f), panel.LocalPosition);
        Assert.Equal(new Vector2(40f, 60f), Widget<RectTransform>("Panel/Icon_1").SizeDelta);
        Assert.Equal(("12_3_Title_DORectTransformShakeRotation", 0f), (id, Widget<RectTransform>("Title").LocalEulerAngles.Z));
        Assert.Equal("12:3", TakeDone());
    }

    [Fact]
    public void A_tween_outliving_its_helper_reports_to_nobody_once_the_helper_serves_another_form()
    {
        Lua("glidex:DOLocalMoveX('Panel', 10, 0.5, false, 1, 1, true)");
        // The helper is released while its tween still runs, and the next Create hands out the
        // same instance with another callback. The tween must finish its move to 10 yet call
        // neither the old callback nor the new one.
        ReferencePool.Release(TweenHelper);
        m_Lua.DoString("other = LuaQuilloGlidexHelper.Create(helper, function(f, s) done[#done + 1] = 'other ' .. f end)");
        var other = m_Lua.GetGlobal<LuaQuilloGlidexHelper>("other");
        Assert.Same(TweenHelper, other);

        Frames(3);

        Assert.Equal("", TakeDone());
        Assert.Equal(10f, m_Form.Find("Panel")!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Create_without_a_script_ui_helper_is_refused()
    {
        var e = Assert.Throws<FrameworkException>(() => LuaQuilloGlidexHelper.Create(null, null));
        Assert.Equal("luaQuilloHelper is invalid.", e.Message);
    }
}
