using System.Numerics;

namespace Vantorel.Engine.UI;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on this object and its descendants: each frame the play time advances by the
/// scaled frame time times <see cref="Speed"/> and the clip is sampled. Once clips stop at their end pose; the other
/// wrap modes play until <see cref="Stop"/>. A curve whose target object or component is missing is skipped, with
/// one warning. Curve targets are looked up when a clip is first sampled and again only when the hierarchy below this
/// object changes or a target is destroyed.
/// </summary>
public class ClipAnimation : Behaviour
{
    [Serialized]
    private AnimationClip? m_Clip;

    [Serialized]
    private List<AnimationClip>? m_Clips;

    [Serialized]
    private bool m_PlayAutomatically = true;

    [Serialized]
    private float m_Speed = 1f;

    private readonly HashSet<AnimationCurve> m_Warned = new(ReferenceEqualityComparer.Instance);
    private AnimationClip? m_Current;
    private float m_Time;

    // The targets of m_Bound's curves, by curve index, looked up under m_BoundRoot at m_BoundVersion.
    private CurveTarget[] m_Targets = [];
    private AnimationClip? m_Bound;
    private Transform? m_BoundRoot;
    private int m_BoundVersion;

    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, on enable.</summary>
    public AnimationClip? Clip
    {
        get => m_Clip;
        set => m_Clip = value;
    }

    /// <summary>Other clips <see cref="Play(string)"/> can name.</summary>
    public List<AnimationClip> Clips => m_Clips ??= [];

    public bool PlayAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    /// <summary>Multiplies the frame time; negative plays backwards.</summary>
    public float Speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    /// <summary>The clip being played or last played.</summary>
    public AnimationClip? CurrentClip => m_Current;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current clip started (before wrapping); set it and call <see cref="Sample"/> to seek.</summary>
    public float Time
    {
        get => m_Time;
        set => m_Time = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Plays the default clip from the start; false (with a warning) when there is none.</summary>
    public bool Play()
    {
        if (m_Clip is null)
        {
            Debug.LogWarning($"ClipAnimation on '{PathForLog}' has no default clip to play.");
            return false;
        }

        Begin(m_Clip);
        return true;
    }

    /// <summary>Plays the clip of that name (the default clip or one of <see cref="Clips"/>) from the start; false (with a warning) when there is none.</summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        AnimationClip? clip = GetClip(name);
        if (clip is null)
        {
            Debug.LogWarning($"ClipAnimation on '{PathForLog}' has no clip '{name}'.");
            return false;
        }

        Begin(clip);
        return true;
    }

    /// <summary>The default clip or one of <see cref="Clips"/> by its name or asset name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (m_Clip is not null && Matches(m_Clip, name))
        {
            return m_Clip;
        }

        return m_Clips?.Find(c => c is not null && Matches(c, name));

        static bool Matches(AnimationClip c, string name) => c.Name == name || c.AssetName == name;
    }

    /// <summary>Stops advancing; the objects keep the current pose.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Applies the current clip at the current time.</summary>
    public void Sample()
    {
        if (m_Current is not { } clip)
        {
            return;
        }

        Transform root = Transform;
        if (!ReferenceEquals(m_Bound, clip) || !ReferenceEquals(m_BoundRoot, root) || m_BoundVersion != root.SubtreeVersion)
        {
            Bind(clip, root);
        }

        // A curve's effects (an object switched on) can start another clip here; this pass keeps its own targets.
        CurveTarget[] targets = m_Targets;
        float t = clip.WrapTime(m_Time);
        ReadOnlySpan<AnimationCurve> curves = clip.CurveSpan;
        for (int i = 0; i < curves.Length; i++)
        {
            Apply(curves[i], ref targets[i], curves[i].Evaluate(t));
        }
    }

    protected override void OnEnable()
    {
        if (m_PlayAutomatically && m_Clip is not null)
        {
            Begin(m_Clip);
        }
    }

    protected override void Update()
    {
        if (!IsPlaying || m_Current is not { } clip)
        {
            return;
        }

        m_Time += (World?.Time.DeltaTime ?? 0f) * m_Speed;
        bool ended = clip.WrapMode == AnimationWrapMode.Once && (m_Speed >= 0f ? m_Time >= clip.Length : m_Time <= 0f);
        if (ended)
        {
            m_Time = m_Speed >= 0f ? clip.Length : 0f;
        }

        Sample();
        if (ended)
        {
            IsPlaying = false;
        }
    }

    private string PathForLog => Transform.GetPath();

    private void Begin(AnimationClip clip)
    {
        m_Current = clip;
        m_Time = m_Speed >= 0f || clip.WrapMode != AnimationWrapMode.Once ? 0f : clip.Length;
        IsPlaying = true;
        Sample();
    }

    private void Bind(AnimationClip clip, Transform root)
    {
        ReadOnlySpan<AnimationCurve> curves = clip.CurveSpan;
        if (!ReferenceEquals(m_Bound, clip) || m_Targets.Length != curves.Length)
        {
            m_Targets = new CurveTarget[curves.Length];
        }

        for (int i = 0; i < curves.Length; i++)
        {
            m_Targets[i] = Resolve(root, curves[i]);
        }

        m_Bound = clip;
        m_BoundRoot = root;
        m_BoundVersion = root.SubtreeVersion;
    }

    private static CurveTarget Resolve(Transform root, AnimationCurve curve)
    {
        SceneObject? target = root.Find(curve.Path)?.SceneObject;
        return target is null || target.IsDestroyed ? default : new CurveTarget(target, ComponentFor(target, curve.Kind));
    }

    /// <summary>The component a curve of that kind writes: the transform, its layout rectangle, the group or the graphic.</summary>
    private static Component? ComponentFor(SceneObject target, AnimatedProperty kind) => kind switch
    {
        AnimatedProperty.AnchoredPositionX or AnimatedProperty.AnchoredPositionY or AnimatedProperty.SizeDeltaX or AnimatedProperty.SizeDeltaY => target.RectTransform,
        AnimatedProperty.Alpha => target.GetComponent<CanvasGroup>(),
        AnimatedProperty.ColorAlpha => target.GetComponent<Graphic>(),
        _ => target.Transform,
    };

    private void Apply(AnimationCurve curve, ref CurveTarget target, float value)
    {
        // A missing target is looked for again each frame, as is a destroyed or missing component.
        if (target.Object is null || target.Object.IsDestroyed)
        {
            target = Resolve(Transform, curve);
            if (target.Object is null)
            {
                Warn(curve, target);
                return;
            }
        }

        if (target.Component is null || target.Component.IsDestroyed)
        {
            target.Component = ComponentFor(target.Object, curve.Kind);
            if (target.Component is null)
            {
                Warn(curve, target);
                return;
            }
        }

        switch (curve.Kind)
        {
            case AnimatedProperty.LocalScaleX:
                {
                    var t = (Transform)target.Component;
                    t.LocalScale = t.LocalScale with { X = value };
                    break;
                }

            case AnimatedProperty.LocalScaleY:
                {
                    var t = (Transform)target.Component;
                    t.LocalScale = t.LocalScale with { Y = value };
                    break;
                }

            case AnimatedProperty.LocalScaleZ:
                {
                    var t = (Transform)target.Component;
                    t.LocalScale = t.LocalScale with { Z = value };
                    break;
                }

            case AnimatedProperty.LocalScale:
                ((Transform)target.Component).LocalScale = new Vector3(value);
                break;
            case AnimatedProperty.LocalEulerAnglesZ:
                {
                    var t = (Transform)target.Component;
                    t.LocalEulerAngles = t.LocalEulerAngles with { Z = value };
                    break;
                }

            case AnimatedProperty.AnchoredPositionX or AnimatedProperty.AnchoredPositionY or AnimatedProperty.SizeDeltaX or AnimatedProperty.SizeDeltaY:
                ApplyRect((RectTransform)target.Component, curve.Kind, value);
                break;
            case AnimatedProperty.Alpha:
                ((CanvasGroup)target.Component).Alpha = value;
                break;
            case AnimatedProperty.ColorAlpha:
                {
                    var graphic = (Graphic)target.Component;
                    graphic.Color = graphic.Color with { A = Math.Clamp(value, 0f, 1f) };
                    break;
                }

            case AnimatedProperty.Active:
                bool active = value > 0.5f;
                if (target.Object.ActiveSelf != active)
                {
                    target.Object.SetActive(active);
                }

                break;
        }
    }

    private static void ApplyRect(RectTransform rect, AnimatedProperty kind, float value)
    {
        switch (kind)
        {
            case AnimatedProperty.AnchoredPositionX:
                rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                break;
            case AnimatedProperty.AnchoredPositionY:
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                break;
            case AnimatedProperty.SizeDeltaX:
                rect.SizeDelta = rect.SizeDelta with { X = value };
                break;
            default:
                rect.SizeDelta = rect.SizeDelta with { Y = value };
                break;
        }
    }

    private static string TargetName(AnimationCurve curve) => curve.Path.Length == 0 ? "." : curve.Path;

    private void Warn(AnimationCurve curve, CurveTarget target)
    {
        if (!m_Warned.Add(curve))
        {
            return;
        }

        string problem = target.Object is null
            ? $"no object at '{curve.Path}'"
            : $"'{TargetName(curve)}' has no " + curve.Kind switch
            {
                AnimatedProperty.Alpha => nameof(CanvasGroup),
                AnimatedProperty.ColorAlpha => nameof(Graphic),
                _ => nameof(RectTransform),
            };
        Debug.LogWarning($"ClipAnimation on '{PathForLog}': clip '{m_Current?.Name}' skips its {curve.Property} curve: {problem}.");
    }

    /// <summary>The object a curve drives and the component it writes (null while missing).</summary>
    private struct CurveTarget(SceneObject? obj, Component? component)
    {
        public SceneObject? Object = obj;
        public Component? Component = component;
    }
}
