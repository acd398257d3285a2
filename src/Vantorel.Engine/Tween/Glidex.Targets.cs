/*
 * Starts tweens on transforms, rects, graphics, canvas groups and getter/setter pairs, and
 * converts their values. The public methods pack the goal into a Vector4 and go through Start,
 * Custom or Offsets, which take a tween, fill it in and call Begin. Single numbers ride in X, two-
 * and three-part vectors fill the leading slots, and colours use all four. ValueAt turns progress
 * into such a vector, from From and To or from the waypoints laid out by BuildOffsets. Read and
 * Write translate between that vector and the target, choosing by GlidexProperty, so both must
 * agree on the slots.
 */
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tween;

/// <summary>The tweens of each kind of target, and how their values are read, computed and written.</summary>
public sealed partial class Glidex
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>World position to <paramref name="to"/>.</summary>
    public GlidexHandle Move(Transform target, Vector3 to, float duration, bool snapping = false) =>
        Start(GlidexProperty.Position, target, target, V(to), duration, snapping);

    public GlidexHandle LocalMove(Transform target, Vector3 to, float duration, bool snapping = false) =>
        Start(GlidexProperty.LocalPosition, target, target, V(to), duration, snapping);

    /// <summary>
    /// Writes X alone: Write fetches the current LocalPosition and swaps one component, so Y and Z
    /// can change by other means meanwhile.
    /// </summary>
    public GlidexHandle LocalMoveX(Transform target, float to, float duration, bool snapping = false) =>
        Start(GlidexProperty.LocalPositionX, target, target, new Vector4(to, 0f, 0f, 0f), duration, snapping);

    /// <summary>
    /// The goal travels in the vector's X slot although it is a Y coordinate; Write moves it to Y.
    /// </summary>
    public GlidexHandle LocalMoveY(Transform target, float to, float duration, bool snapping = false) =>
        Start(GlidexProperty.LocalPositionY, target, target, new Vector4(to, 0f, 0f, 0f), duration, snapping);

    public GlidexHandle LocalMoveZ(Transform target, float to, float duration, bool snapping = false) =>
        Start(GlidexProperty.LocalPositionZ, target, target, new Vector4(to, 0f, 0f, 0f), duration, snapping);

    /// <summary>
    /// Drives both anchored axes, so each write replaces whatever an X-only or Y-only tween has set
    /// on the same rect.
    /// </summary>
    public GlidexHandle AnchorMove(RectTransform target, Vector2 to, float duration, bool snapping = false) =>
        Start(GlidexProperty.AnchoredPosition, target, target, new Vector4(to, 0f, 0f), duration, snapping);

    /// <summary>Anchored x only; y stays free for other tweens.</summary>
    public GlidexHandle AnchorMoveX(RectTransform target, float to, float duration, bool snapping = false) =>
        Start(GlidexProperty.AnchoredPositionX, target, target, new Vector4(to, 0f, 0f, 0f), duration, snapping);

    /// <summary>Anchored y only; x stays free for other tweens.</summary>
    public GlidexHandle AnchorMoveY(RectTransform target, float to, float duration, bool snapping = false) =>
        Start(GlidexProperty.AnchoredPositionY, target, target, new Vector4(to, 0f, 0f, 0f), duration, snapping);

    /// <summary>Size delta to <paramref name="to"/>.</summary>
    public GlidexHandle Resize(RectTransform target, Vector2 to, float duration, bool snapping = false) =>
        Start(GlidexProperty.SizeDelta, target, target, new Vector4(to, 0f, 0f), duration, snapping);

    /// <summary>Local euler angles (degrees) to <paramref name="to"/>.</summary>
    public GlidexHandle LocalRotate(Transform target, Vector3 to, float duration, bool snapping = false) =>
        Start(GlidexProperty.LocalEuler, target, target, V(to), duration, snapping);

    public GlidexHandle LocalScale(Transform target, Vector3 to, float duration, bool snapping = false) =>
        Start(GlidexProperty.LocalScale, target, target, V(to), duration, snapping);

    /// <summary>Colour of an image, a label or any graphic.</summary>
    public GlidexHandle Recolor(Graphic target, Color to, float duration) =>
        Start(GlidexProperty.GraphicColor, target, target, new Vector4(to.R, to.G, to.B, to.A), duration, false);

    /// <summary>Colour alpha of an image, a label or any graphic.</summary>
    public GlidexHandle Fade(Graphic target, float to, float duration) =>
        Start(GlidexProperty.GraphicAlpha, target, target, new Vector4(to, 0f, 0f, 0f), duration, false);

    /// <summary>
    /// Changes the group's own Alpha and leaves the colours of graphics untouched.
    /// </summary>
    public GlidexHandle Fade(CanvasGroup target, float to, float duration) =>
        Start(GlidexProperty.CanvasGroupAlpha, target, target, new Vector4(to, 0f, 0f, 0f), duration, false);

    /// <summary>Any float through a getter (read at the start) and a setter; <paramref name="link"/> ends it when destroyed.</summary>
    public GlidexHandle To(Func<float> getter, Action<float> setter, float to, float duration, EngineObject? link = null) =>
        Custom(GlidexProperty.CustomFloat, getter, setter, new Vector4(to, 0f, 0f, 0f), duration, link);

    /// <summary>
    /// The components are interpolated separately, and the setter receives a whole vector on each
    /// write.
    /// </summary>
    public GlidexHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, EngineObject? link = null) =>
        Custom(GlidexProperty.CustomVector3, getter, setter, V(to), duration, link);

    /// <summary>
    /// All four channels are interpolated, alpha included; to keep the alpha, pass the starting one
    /// in the goal.
    /// </summary>
    public GlidexHandle To(Func<Color> getter, Action<Color> setter, Color to, float duration, EngineObject? link = null) =>
        Custom(GlidexProperty.CustomColor, getter, setter, new Vector4(to.R, to.G, to.B, to.A), duration, link);

    /// <summary>Local position to <paramref name="to"/> in <paramref name="jumps"/> hops of <paramref name="power"/> height.</summary>
    public GlidexHandle LocalJump(Transform target, Vector3 to, float power, int jumps, float duration, bool snapping = false)
    {
        // A jump is a LocalPosition tween with another motion, so Read and Write need no case of
        // their own for it. Start has already run Begin when the fields below are set, so Begin
        // cannot depend on them.
        GlidexHandle handle = Start(GlidexProperty.LocalPosition, target, target, V(to), duration, snapping);
        GlidexTween t = handle.Live!;
        t.Motion = GlidexMotion.Jump;
        // The jump branch of ValueAt takes the hop height from X only; Y and Z are unused there.
        t.Strength = new Vector3(power, 0f, 0f);
        // Zero or negative counts become one hop, since a count of zero would flatten the arc.
        t.Count = Math.Max(1, jumps);
        return handle;
    }

    /// <summary>
    /// Shakes the local rotation by up to <paramref name="strength"/> degrees per axis, <paramref name="vibrato"/> times a
    /// second, each swing turned by a random amount up to <paramref name="randomness"/> degrees, fading out if asked,
    /// and comes back to the start rotation. Not eased.
    /// </summary>
    public GlidexHandle ShakeRotation(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Offsets(GlidexProperty.LocalEuler, target, duration, strength, vibrato, Math.Clamp(randomness, 0f, 180f), fadeOut, punch: false);

    /// <summary>Kicks the local position by <paramref name="punch"/> and springs back, overshooting by <paramref name="elasticity"/> (0..1).</summary>
    public GlidexHandle PunchLocalPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offsets(GlidexProperty.LocalPosition, target, duration, punch, vibrato, Math.Clamp(elasticity, 0f, 1f), fadeOut: true, punch: true);

    /// <summary>
    /// Offsets are added to the starting scale. With start 1, punch 0.2, duration 0.5, vibrato 10
    /// and elasticity 0.5 there are five waypoints: the first gives 1.2, the second 1 - 0.2 × 0.5 ×
    /// 0.75 = 0.925, and the last returns to 1.
    /// </summary>
    public GlidexHandle PunchLocalScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offsets(GlidexProperty.LocalScale, target, duration, punch, vibrato, Math.Clamp(elasticity, 0f, 1f), fadeOut: true, punch: true);

    /// <summary>
    /// The punch is in degrees and is added to the starting euler angles axis by axis.
    /// </summary>
    public GlidexHandle PunchLocalRotation(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Offsets(GlidexProperty.LocalEuler, target, duration, punch, vibrato, Math.Clamp(elasticity, 0f, 1f), fadeOut: true, punch: true);

    private static Vector4 V(Vector3 v) => new(v, 0f);

    /// <summary>
    /// Common path of the tweens that have a goal. To and Snapping are filled in before Begin, so
    /// the tween is complete when it begins; the link is the object whose destruction makes Write
    /// do nothing.
    /// </summary>
    private GlidexHandle Start(GlidexProperty property, Component target, EngineObject link, Vector4 to, float duration, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(target);
        GlidexTween t = Take(property, target, link, duration);
        t.To = to;
        t.Snapping = snapping;
        Begin(t);
        return new GlidexHandle(this, t);
    }

    /// <summary>
    /// The getter takes the place of the target and Read casts it back, while Write casts the
    /// setter. The property must therefore match the delegate types: CustomFloat with
    /// Func&lt;float&gt; and Action&lt;float&gt;, for example; a mismatch throws at the cast, not
    /// here.
    /// </summary>
    private GlidexHandle Custom(GlidexProperty property, Delegate getter, Delegate setter, Vector4 to, float duration, EngineObject? link)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        GlidexTween t = Take(property, getter, link, duration);
        t.Setter = setter;
        t.To = to;
        Begin(t);
        return new GlidexHandle(this, t);
    }

    /// <summary>
    /// Common path of shakes and punches. They have no goal: the value is the start plus a waypoint
    /// offset. The spread means degrees of random turn for a shake, but the share of the backward
    /// swing for a punch.
    /// </summary>
    private GlidexHandle Offsets(GlidexProperty property, Transform target, float duration, Vector3 strength, int vibrato, float spread, bool fadeOut, bool punch)
    {
        ArgumentNullException.ThrowIfNull(target);
        GlidexTween t = Take(property, target, target, duration);
        t.Motion = GlidexMotion.Offsets;
        t.Ease = GlidexEase.Linear;
        t.Strength = strength;
        // At least one swing per second, whatever vibrato is passed.
        t.Count = Math.Max(1, vibrato);
        t.Spread = spread;
        t.FadeOut = fadeOut;
        t.Punch = punch;
        Begin(t);
        return new GlidexHandle(this, t);
    }

    /// <summary>The waypoints of a shake or punch, as offsets from the start; the last one is zero.</summary>
    private void BuildOffsets(GlidexTween t)
    {
        // Count is swings per second, so 10 over 0.5 s gives 5 waypoints. The minimum of two
        // leaves room for one swing and the final return, and keeps the divisor n - 1 below from
        // being zero.
        int n = Math.Max(2, (int)MathF.Round(t.Count * t.Duration));
        // The array is kept between builds and only grows, at least doubling, so it can be longer
        // than n; PointCount marks the used part. Old contents need no copying because all n
        // entries are rewritten.
        if (t.Points.Length < n)
        {
            t.Points = new Vector3[Math.Max(n, t.Points.Length * 2)];
        }

        // Each axis begins at its own random angle, so the axes of a shake do not swing in step.
        Vector3 angles = new(Random.NextSingle() * 360f, Random.NextSingle() * 360f, Random.NextSingle() * 360f);
        for (int k = 0; k < n - 1; k++)
        {
            // Fades linearly but stays above zero inside the loop: for n = 5 the factors are 1,
            // 0.75, 0.5 and 0.25, and the fifth waypoint is the zero set after it.
            float decay = t.FadeOut ? 1f - k / (float)(n - 1) : 1f;
            if (t.Punch)
            {
                // Even waypoints go along the punch, odd ones against it, scaled by the
                // elasticity. With elasticity 0 the odd ones are zero, so the target returns to
                // its start without passing it.
                t.Points[k] = t.Strength * (decay * ((k & 1) == 0 ? 1f : -t.Spread));
                continue;
            }

            // Each swing turns about half way round, give or take the randomness, on every axis on its own.
            angles.X += 180f + (Random.NextSingle() * 2f - 1f) * t.Spread;
            angles.Y += 180f + (Random.NextSingle() * 2f - 1f) * t.Spread;
            angles.Z += 180f + (Random.NextSingle() * 2f - 1f) * t.Spread;
            // The cosine keeps each axis within -1..1, so an offset cannot exceed that axis's
            // strength, and an axis with zero strength stays still. A turn of exactly 180 degrees
            // flips the sign; the random part makes the swings uneven.
            var direction = new Vector3(
                MathF.Cos(angles.X * DegreesToRadians),
                MathF.Cos(angles.Y * DegreesToRadians),
                MathF.Cos(angles.Z * DegreesToRadians));
            t.Points[k] = t.Strength * direction * decay;
        }

        // Ends the motion on the start value; without it the target would be left at its last
        // swing.
        t.Points[n - 1] = Vector3.Zero;
        t.PointCount = n;
    }

    /// <summary>
    /// Computes the absolute value for a progress and touches no target. Since the result is built
    /// on From and not on the target's current value, a write replaces changes made to the same
    /// property in between.
    /// </summary>
    private static Vector4 ValueAt(GlidexTween t, float progress)
    {
        switch (t.Motion)
        {
            case GlidexMotion.Offsets:
                {
                    // PointCount and not Points.Length, as the array may hold leftovers of a
                    // longer build.
                    int n = t.PointCount;
                    // Splits progress into n equal segments. With n = 5, progress 0.5 gives 2.5:
                    // halfway from waypoint 1 to waypoint 2. Progress is used as it is, without
                    // easing.
                    float at = Math.Clamp(progress, 0f, 1f) * n;
                    // At progress 1 the product equals n, one past the end; the cap selects the
                    // last segment, and the Lerp weight becomes 1, which lands on the zero
                    // waypoint.
                    int k = Math.Min((int)at, n - 1);
                    // The first segment leaves from the start value, which has no waypoint of its
                    // own.
                    Vector3 from = k == 0 ? Vector3.Zero : t.Points[k - 1];
                    return t.From + new Vector4(Vector3.Lerp(from, t.Points[k], at - k), 0f);
                }

            case GlidexMotion.Jump:
                {
                    float e = GlidexEasing.Evaluate(t.Ease, progress);
                    // The straight path uses the unclamped ease, so an ease that goes beyond 1
                    // carries the target past To.
                    Vector4 value = t.From + (t.To - t.From) * e;
                    // Clamped apart from the path, so an overshooting ease adds no extra hop.
                    float hops = Math.Clamp(e, 0f, 1f) * t.Count;
                    // The fraction is the position within the current hop. It is 0 at the end, as
                    // hops is then the whole number Count, so the arc adds nothing and the target
                    // lands on To.
                    float hop = hops - MathF.Floor(hops);
                    // The parabola 4h(1 - h) is 0 at both ends of a hop and 1 in its middle. With
                    // two jumps and e = 0.25, hops is 0.5 and Y rises by the full power.
                    value.Y += t.Strength.X * 4f * hop * (1f - hop);
                    return value;
                }

            default:
                // Plain interpolation per component. Euler angles get no shortest-way handling:
                // from 350 to 10 the halfway value is 180, so the turn runs backwards through 340
                // degrees.
                return t.From + (t.To - t.From) * GlidexEasing.Evaluate(t.Ease, progress);
        }
    }

    /// <summary>
    /// Packs the target's current value in the slot layout that Write unpacks. A new property needs
    /// a case in both: here a missing one yields zeros, there it writes nothing.
    /// </summary>
    private static Vector4 Read(GlidexTween t)
    {
        switch (t.Property)
        {
            case GlidexProperty.Position:
                return V(((Transform)t.Target!).Position);
            case GlidexProperty.LocalPosition:
                return V(((Transform)t.Target!).LocalPosition);
            case GlidexProperty.LocalPositionX:
                return new Vector4(((Transform)t.Target!).LocalPosition.X, 0f, 0f, 0f);
            case GlidexProperty.LocalPositionY:
                return new Vector4(((Transform)t.Target!).LocalPosition.Y, 0f, 0f, 0f);
            case GlidexProperty.LocalPositionZ:
                return new Vector4(((Transform)t.Target!).LocalPosition.Z, 0f, 0f, 0f);
            case GlidexProperty.AnchoredPosition:
                return new Vector4(((RectTransform)t.Target!).AnchoredPosition, 0f, 0f);
            case GlidexProperty.AnchoredPositionX:
                return new Vector4(((RectTransform)t.Target!).AnchoredPosition.X, 0f, 0f, 0f);
            case GlidexProperty.AnchoredPositionY:
                return new Vector4(((RectTransform)t.Target!).AnchoredPosition.Y, 0f, 0f, 0f);
            case GlidexProperty.SizeDelta:
                return new Vector4(((RectTransform)t.Target!).SizeDelta, 0f, 0f);
            case GlidexProperty.LocalEuler:
                return V(((Transform)t.Target!).LocalEulerAngles);
            case GlidexProperty.LocalScale:
                return V(((Transform)t.Target!).LocalScale);
            case GlidexProperty.GraphicColor:
                {
                    Color c = ((Graphic)t.Target!).Color;
                    return new Vector4(c.R, c.G, c.B, c.A);
                }

            case GlidexProperty.GraphicAlpha:
                return new Vector4(((Graphic)t.Target!).Color.A, 0f, 0f, 0f);
            case GlidexProperty.CanvasGroupAlpha:
                return new Vector4(((CanvasGroup)t.Target!).Alpha, 0f, 0f, 0f);
            case GlidexProperty.CustomFloat:
                // For custom tweens Target holds the getter, so reading runs the caller's code.
                return new Vector4(((Func<float>)t.Target!)(), 0f, 0f, 0f);
            case GlidexProperty.CustomVector3:
                return V(((Func<Vector3>)t.Target!)());
            case GlidexProperty.CustomColor:
                {
                    Color c = ((Func<Color>)t.Target!)();
                    return new Vector4(c.R, c.G, c.B, c.A);
                }

            default:
                return default;
        }
    }

    private static void Write(GlidexTween t, Vector4 v)
    {
        // Skips the write once the linked object is destroyed, which also keeps a custom setter
        // from running. A custom tween without a link has null here, does not match the pattern
        // and goes on writing.
        if (t.Link is { IsDestroyed: true })
        {
            return;
        }

        // Colours and alphas are left out because rounding would reduce channels between 0 and 1
        // to fully off or fully on.
        if (t.Snapping && t.Property is not (GlidexProperty.GraphicColor or GlidexProperty.GraphicAlpha
            or GlidexProperty.CanvasGroupAlpha or GlidexProperty.CustomColor))
        {
            // Rounds to whole units, with halves going to the even number: 2.5 becomes 2 and 3.5
            // becomes 4. Only the written value is rounded; From and To keep their fractions, so
            // the error does not build up.
            v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        }

        switch (t.Property)
        {
            case GlidexProperty.Position:
                ((Transform)t.Target!).Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case GlidexProperty.LocalPosition:
                ((Transform)t.Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case GlidexProperty.LocalPositionX:
                {
                    var tr = (Transform)t.Target!;
                    // Reads the position afresh instead of using a stored one, so the other two
                    // axes keep what was last set on them.
                    tr.LocalPosition = tr.LocalPosition with { X = v.X };
                    break;
                }

            case GlidexProperty.LocalPositionY:
                {
                    var tr = (Transform)t.Target!;
                    tr.LocalPosition = tr.LocalPosition with { Y = v.X };
                    break;
                }

            case GlidexProperty.LocalPositionZ:
                {
                    var tr = (Transform)t.Target!;
                    tr.LocalPosition = tr.LocalPosition with { Z = v.X };
                    break;
                }

            case GlidexProperty.AnchoredPosition:
                ((RectTransform)t.Target!).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case GlidexProperty.AnchoredPositionX:
                {
                    var rt = (RectTransform)t.Target!;
                    rt.AnchoredPosition = rt.AnchoredPosition with { X = v.X };
                    break;
                }

            case GlidexProperty.AnchoredPositionY:
                {
                    var rt = (RectTransform)t.Target!;
                    // The new Y comes from the X slot, where single numbers are kept; v.Y is zero
                    // here.
                    rt.AnchoredPosition = rt.AnchoredPosition with { Y = v.X };
                    break;
                }

            case GlidexProperty.SizeDelta:
                ((RectTransform)t.Target!).SizeDelta = new Vector2(v.X, v.Y);
                break;
            case GlidexProperty.LocalEuler:
                ((Transform)t.Target!).LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case GlidexProperty.LocalScale:
                ((Transform)t.Target!).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case GlidexProperty.GraphicColor:
                ((Graphic)t.Target!).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case GlidexProperty.GraphicAlpha:
                {
                    var g = (Graphic)t.Target!;
                    // Replaces alpha in the current colour, so red, green and blue set during the
                    // fade survive.
                    g.Color = g.Color with { A = v.X };
                    break;
                }

            case GlidexProperty.CanvasGroupAlpha:
                ((CanvasGroup)t.Target!).Alpha = v.X;
                break;
            case GlidexProperty.CustomFloat:
                ((Action<float>)t.Setter!)(v.X);
                break;
            case GlidexProperty.CustomVector3:
                ((Action<Vector3>)t.Setter!)(new Vector3(v.X, v.Y, v.Z));
                break;
            case GlidexProperty.CustomColor:
                ((Action<Color>)t.Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }
}
