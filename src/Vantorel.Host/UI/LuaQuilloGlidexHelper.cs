using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Tween;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// The script's tweens on the widgets of one form: moves, jumps, resizes, shakes, fades and recolours the child at a
/// path (found through the form's script UI helper) and reports completions to one script callback with the form id
/// and serial id. Fades, recolours and shakes carry the id "formId_serialId_path_operation", by which the script can
/// pause, resume or kill them. Pooled through <see cref="ReferencePool"/>; tweens outlive the form and its helper.
/// </summary>
[ScriptType]
public sealed class LuaQuilloGlidexHelper : IReference
{
    private LuaQuilloHelper? m_LuaQuilloHelper;
    private LuaFunction? m_LuaGlidexCallback;

    /// <summary>Changes every time the helper is taken from the pool, so records of an earlier owner can tell.</summary>
    internal int Generation { get; private set; }

    /// <summary>Takes a helper from the pool for the form of <paramref name="luaQuilloHelper"/>.</summary>
    /// <exception cref="FrameworkException">"luaQuilloHelper is invalid." when the script UI helper is missing.</exception>
    public static LuaQuilloGlidexHelper Create(LuaQuilloHelper? luaQuilloHelper, LuaFunction? callback)
    {
        if (luaQuilloHelper is null)
        {
            throw new FrameworkException("luaQuilloHelper is invalid.");
        }

        LuaQuilloGlidexHelper helper = ReferencePool.Acquire<LuaQuilloGlidexHelper>();
        helper.Generation++;
        helper.m_LuaQuilloHelper = luaQuilloHelper;
        helper.m_LuaGlidexCallback = callback;
        return helper;
    }

    /// <summary>Drops the script UI helper and the callback; a tween that completes afterwards reports nothing.</summary>
    public void Clear()
    {
        m_LuaQuilloHelper = null;
        m_LuaGlidexCallback = null;
    }

    /// <summary>Plays (resumes) every tween with the id; a missing or empty id does nothing.</summary>
    public void PlayGlidexForID(string? id)
    {
        if (!string.IsNullOrEmpty(id) && Runner is { } runner)
        {
            runner.Play(id);
        }
    }

    /// <summary>Pauses every tween with the id.</summary>
    public void StopGlidexForID(string? id)
    {
        if (!string.IsNullOrEmpty(id) && Runner is { } runner)
        {
            runner.Pause(id);
        }
    }

    /// <summary>Kills every tween with the id; none of them reports completion.</summary>
    public void KillGlidexForID(string? id)
    {
        if (!string.IsNullOrEmpty(id) && Runner is { } runner)
        {
            runner.Kill(id);
        }
    }

    /// <summary>Local position to (eX, eY, eZ) in <paramref name="numJumps"/> hops of <paramref name="jumpPower"/>.</summary>
    public void DOLocalJump(string path, float eX, float eY, float eZ, float jumpPower, int numJumps, float duration, bool snapping = false,
        int easeType = 0, int isLoop = 1, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Transform>(path, "DOLocalJump ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).LocalJump(target, new Vector3(eX, eY, eZ), jumpPower, numJumps, duration, snapping), easeType, null, isLoop, record);
    }

    /// <summary>World position to (eX, eY, eZ).</summary>
    public void DOMove(string path, float eX, float eY, float eZ, float duration, bool snapping = false, int easeType = 0, int isLoop = 1,
        bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Transform>(path, "DOMove ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).Move(target, new Vector3(eX, eY, eZ), duration, snapping), easeType, null, isLoop, record);
    }

    public void DOLocalMove(string path, float eX, float eY, float eZ, float duration, bool snapping = false, int easeType = 0, int isLoop = 1,
        bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Transform>(path, "DOLocalMove ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).LocalMove(target, new Vector3(eX, eY, eZ), duration, snapping), easeType, null, isLoop, record);
    }

    public void DOLocalMoveX(string path, float eX, float duration, bool snapping = false, int easeType = 0, int isLoop = 1, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Transform>(path, "DOLocalMoveX ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).LocalMoveX(target, eX, duration, snapping), easeType, null, isLoop, record);
    }

    public void DOLocalMoveY(string path, float eY, float duration, bool snapping = false, int easeType = 0, int isLoop = 1, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Transform>(path, "DOLocalMoveY ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).LocalMoveY(target, eY, duration, snapping), easeType, null, isLoop, record);
    }

    public void DOLocalMoveZ(string path, float eZ, float duration, bool snapping = false, int easeType = 0, int isLoop = 1, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Transform>(path, "DOLocalMoveZ ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).LocalMoveZ(target, eZ, duration, snapping), easeType, null, isLoop, record);
    }

    /// <summary>Size delta of the child's layout rectangle to (width, height).</summary>
    public void DORectTransformSize(string path, float width, float height, float duration, bool snapping = false, int easeType = 0, int isLoop = 1,
        bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<RectTransform>(path, "DORectTransformSize ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        Finish(Glidex.Of(target.World!).Resize(target, new Vector2(width, height), duration, snapping), easeType, null, isLoop, record);
    }

    /// <summary>Shakes the rotation by up to (sX, sY, sZ) degrees, with fully random direction changes; returns the tween id or "".</summary>
    public string DORectTransformShakeRotation(string path, float duration, float sX, float sY, float sZ, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, int isLoop = 1, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<RectTransform>(path, "DORectTransformShak ===> this Path is Null!", record) is not { } target)
        {
            return "";
        }

        string id = TweenId(path, nameof(DORectTransformShakeRotation));
        GlidexHandle tween = Glidex.Of(target.World!).ShakeRotation(target, duration, new Vector3(sX, sY, sZ), vibrato, randomness, fadeOut);
        tween.SetId(id).SetLoops(isLoop).SetListener(record);
        return id;
    }

    /// <summary>Anchored position to (eX, y as it is now): y is held at that value for the whole tween.</summary>
    public void DOAnchoredPositionMoveX(string path, float eX, float duration, bool snapping = false, int easeType = 0, int isLoop = 1,
        bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<RectTransform>(path, Text.Format("DOAnchoredPositionMoveX ===> this Path is Null! Path: {0}", path), record) is not { } target)
        {
            return;
        }

        var to = new Vector2(eX, target.AnchoredPosition.Y);
        Finish(Glidex.Of(target.World!).AnchorMove(target, to, duration, snapping), easeType, null, isLoop, record);
    }

    /// <summary>Anchored position to (x as it is now, eY): x is held at that value for the whole tween.</summary>
    public void DOAnchoredPositionMoveY(string path, float eY, float duration, bool snapping = false, int easeType = 0, int isLoop = 1,
        bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<RectTransform>(path, "DOAnchoredPositionMoveY ===> this Path is Null!", record) is not { } target)
        {
            return;
        }

        var to = new Vector2(target.AnchoredPosition.X, eY);
        Finish(Glidex.Of(target.World!).AnchorMove(target, to, duration, snapping), easeType, null, isLoop, record);
    }

    /// <summary>Fades the child's image to <paramref name="endValue"/> alpha; returns the tween id or "".</summary>
    public string DOFadeToImage(string path, float endValue, float duration, int easeType = 0, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Image>(path, Text.Format("DOFadeToImage ===> this Path is Null! Path: {0}", path), record) is not { } target)
        {
            return "";
        }

        string id = TweenId(path, nameof(DOFadeToImage));
        Finish(Glidex.Of(target.World!).Fade(target, endValue, duration), easeType, id, null, record);
        return id;
    }

    /// <summary>Recolours the child's image to (eR, eG, eB, eA); returns the tween id or "".</summary>
    public string DOColorToImage(string path, float eR, float eG, float eB, float eA, float duration, int easeType = 0, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<Image>(path, "DOColorToImage ===> this Path is Null!", record) is not { } target)
        {
            return "";
        }

        string id = TweenId(path, nameof(DOColorToImage));
        Finish(Glidex.Of(target.World!).Recolor(target, new Color(eR, eG, eB, eA), duration), easeType, id, null, record);
        return id;
    }

    /// <summary>Fades the child's rich-text label to <paramref name="endValue"/> alpha; returns the tween id or "".</summary>
    public string DOFadeToGlyphonText(string path, float endValue, float duration, int easeType = 0, bool isHaveOnComplete = false)
    {
        LuaQuilloGlidexCompletion record = LuaQuilloGlidexCompletion.Create(isHaveOnComplete, this);
        if (Find<GlyphonQuillo>(path, Text.Format("DOFadeToGlyphonText ===> this Path is Null! Path: {0}", path), record) is not { } target)
        {
            return "";
        }

        string id = TweenId(path, nameof(DOFadeToGlyphonText));
        Finish(Glidex.Of(target.World!).Fade(target, endValue, duration), easeType, id, null, record);
        return id;
    }

    /// <summary>Called by a completion record: reports to the script with the ids as they are now.</summary>
    internal void ReportCompletion(int generation)
    {
        // Tweens are not killed with their form, so one may end after this pooled helper was taken again by another
        // form: the record's generation no longer matches and the completion is not reported to the new owner.
        if (generation != Generation || m_LuaGlidexCallback is not { } callback || m_LuaQuilloHelper is not { } quilloHelper)
        {
            return;
        }

        try
        {
            callback.Call(quilloHelper.GetFormID, quilloHelper.GetUISerialId);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("LuaQuilloGlidexHelper completion callback failed: {0}", e.Message);
        }
    }

    private Glidex? Runner => m_LuaQuilloHelper?.GetTransform?.World is { } world ? Glidex.Of(world) : null;

    private string TweenId(string path, string operation) =>
        Text.Format("{0}_{1}_{2}_{3}", m_LuaQuilloHelper!.GetFormID, m_LuaQuilloHelper.GetUISerialId, path, operation);

    /// <summary>The target on the child at <paramref name="path"/>, or null after the warning (the record is given back).</summary>
    private T? Find<T>(string path, string warning, LuaQuilloGlidexCompletion record) where T : Component
    {
        T? target = m_LuaQuilloHelper?.GetChildObject<T>(path);
        if (target is null || target.World is null)
        {
            Log.Warning(warning);
            record.Discard();
            return null;
        }

        return target;
    }

    private static void Finish(GlidexHandle tween, int easeType, string? id, int? loops, LuaQuilloGlidexCompletion record)
    {
        tween.SetEase(easeType);
        if (id is not null)
        {
            tween.SetId(id);
        }

        if (loops is { } count)
        {
            tween.SetLoops(count);
        }

        tween.SetListener(record);
    }
}
