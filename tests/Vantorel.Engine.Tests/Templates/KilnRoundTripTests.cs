/*
 * Writes object trees with KilnWriter, reads the text with KilnReader and compares the two sides.
 * Plain Mover fields are found by reflection and filled from s_Samples, so a new field kind cannot
 * be overlooked; numbers at the edges of their range and the keys of both placement forms have
 * their own tests. Rotations are compared by direction only, because they travel as Euler angles.
 * References and assets are left out here.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Vantorel.Engine.Tests.Kiln;

namespace Vantorel.Engine.Tests;

/// <summary>Whatever the writer puts down, the reader takes back to the same value, for every key and field kind.</summary>
public class KilnRoundTripTests
{
    private const string File = "Kilns/RoundTrip.kiln";

    public KilnRoundTripTests() => KilnSetup.Register();

    /// <summary>A value unlike a new component's for each plain field type of <see cref="Mover"/>.</summary>
    private static readonly Dictionary<Type, object> s_Samples = new()
    {
        [typeof(float)] = -0.125f,
        [typeof(int)] = int.MinValue,
        [typeof(long)] = long.MaxValue,
        [typeof(byte)] = (byte)200,
        [typeof(double)] = 1e300,
        [typeof(bool)] = true,
        [typeof(string)] = "naïve \"quoted\" 名",
        [typeof(Mood)] = Mood.Sleepy,
        [typeof(Parts)] = Parts.Head | Parts.Body,
        [typeof(Vector2)] = new Vector2(0.5f, -3f),
        [typeof(Vector3)] = new Vector3(1e-7f, 2f, -3.25f),
        [typeof(Vector4)] = new Vector4(1f, 2f, 3f, 4.5f),
        [typeof(Vantorel.Engine.UI.RectOffset)] = new Vantorel.Engine.UI.RectOffset(1f, 2f, 3f, 4f),
        [typeof(Quaternion)] = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0.125f),
        [typeof(Color)] = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        [typeof(float?)] = 7.5f,
        [typeof(int[])] = new[] { 3, -1, 2 },
        [typeof(List<string>)] = new List<string> { "x", "", "y" },
        [typeof(List<Vector3>)] = new List<Vector3> { Vector3.One, -Vector3.UnitY },
    };

    /// <summary>
    /// Public fields only, so the private m_Hidden is not covered. Transient fields and delegates
    /// are dropped because the reader refuses them, and references because they need a tree or a
    /// resolver to point to.
    /// </summary>
    private static IEnumerable<FieldInfo> PlainFields() =>
        typeof(Mover).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsDefined(typeof(TransientAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !IsReference(f.FieldType));

    /// <summary>
    /// Looks through one level of array or generic type: List&lt;Transform&gt; gives Transform, a
    /// class, hence a reference, while float? gives float, hence plain. The array test must come
    /// first, since an array type has no generic arguments of its own. String is a class too but is
    /// written as a plain value.
    /// </summary>
    private static bool IsReference(Type type)
    {
        Type element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : type;
        return element.IsClass && element != typeof(string);
    }

    [Fact]
    public void Every_plain_field_kind_reads_back_what_was_written()
    {
        var root = new SceneObject("Root");
        Mover mover = root.AddComponent<Mover>();
        foreach (FieldInfo field in PlainFields())
        {
            // A field type without a sample fails with its name instead of being skipped.
            Assert.True(s_Samples.TryGetValue(field.FieldType, out object? sample), $"no sample value for {field.Name} ({field.FieldType.Name})");
            field.SetValue(mover, sample);
        }

        string written = KilnWriter.Write(root);
        Mover read = new KilnReader().Read(written, File).GetComponent<Mover>()!;

        foreach (FieldInfo field in PlainFields())
        {
            object? expected = field.GetValue(mover), actual = field.GetValue(read);
            // The trip through Euler angles can change the last digits or flip the sign of all
            // four parts, and q and -q are the same rotation. The absolute dot product is close to
            // 1 in both cases.
            if (expected is Quaternion q)
            {
                Assert.True(Math.Abs(Quaternion.Dot(q, (Quaternion)actual!)) > 0.99999f, field.Name);
            }
            else if (expected is IEnumerable sequence and not string)
            {
                Assert.Equal(sequence.Cast<object>(), ((IEnumerable)actual!).Cast<object>());
            }
            else
            {
                Assert.Equal(expected, actual);
            }
        }

        // Writing the read tree again must give the identical text, so repeated loading and saving
        // does not drift.
        Assert.Equal(written, KilnWriter.Write(new KilnReader().Read(written, File)));
    }

    [Theory]
    [InlineData(float.NaN, double.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, double.NaN)]
    [InlineData(float.MaxValue, double.MaxValue)]
    [InlineData(float.MinValue, double.MinValue)]
    [InlineData(float.Epsilon, double.Epsilon)]
    public void Extreme_numbers_read_back_as_written(float single, double precise)
    {
        var root = new SceneObject("Root");
        Mover mover = root.AddComponent<Mover>();
        mover.Speed = single;
        mover.Precise = precise;
        // Sends the same number through the array form of a vector as well as through a plain
        // field.
        mover.Direction = new Vector3(single, 0f, 1f);

        Mover read = new KilnReader().Read(KilnWriter.Write(root), File).GetComponent<Mover>()!;

        // The tuples are compared with Equals, under which NaN equals NaN; with == the NaN rows
        // could not pass.
        Assert.Equal((single, precise, mover.Direction), (read.Speed, read.Precise, read.Direction));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    public void Every_transform_key_reads_back_what_was_written(string key)
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        // Keeps the child's local values as they are while it is attached, so the key under test
        // is the one that differs.
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        Transform t = child.Transform;
        switch (key)
        {
            case "position": t.LocalPosition = new Vector3(1f, -2f, 3.5f); break;
            case "rotation": t.LocalEulerAngles = new Vector3(10f, 20f, 30f); break;
            default: t.LocalScale = new Vector3(2f, 0.5f, -1f); break;
        }

        string written = KilnWriter.Write(root);
        Transform read = new KilnReader().Read(written, File).Find("Child")!.Transform;

        // Pins the key name in the text; equal values alone would not show under which key they
        // travelled.
        Assert.Contains($"\"{key}\"", written);
        Assert.Equal(t.LocalPosition, read.LocalPosition);
        Assert.True(Math.Abs(Quaternion.Dot(t.LocalRotation, read.LocalRotation)) > 0.99999f);
        Assert.Equal(t.LocalScale, read.LocalScale);
    }

    [Theory]
    [InlineData("anchorMin")]
    [InlineData("anchorMax")]
    [InlineData("pivot")]
    [InlineData("anchoredPosition")]
    [InlineData("sizeDelta")]
    [InlineData("z")]
    [InlineData("rotation")]
    [InlineData("scale")]
    public void Every_rect_key_reads_back_what_was_written(string key)
    {
        var root = new SceneObject("Root", rectTransform: true);
        var child = new SceneObject("Child", rectTransform: true);
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        RectTransform r = child.RectTransform!;
        // Set in all rows, so changing an anchor, the pivot or z must not lose the position on the
        // way.
        r.AnchoredPosition = new Vector2(4f, -6f);
        switch (key)
        {
            case "anchorMin": r.AnchorMin = new Vector2(0.25f, 0f); break;
            case "anchorMax": r.AnchorMax = new Vector2(1f, 0.75f); break;
            case "pivot": r.Pivot = new Vector2(0f, 1f); break;
            case "anchoredPosition": r.AnchoredPosition = new Vector2(-8f, 12.5f); break;
            case "sizeDelta": r.SizeDelta = new Vector2(120f, 30f); break;
            // Only Z is replaced; X and Y keep what the anchored position gave them.
            case "z": r.LocalPosition = r.LocalPosition with { Z = -2.5f }; break;
            case "rotation": r.LocalEulerAngles = new Vector3(0f, 0f, 45f); break;
            default: r.LocalScale = new Vector3(0.5f, 2f, 1f); break;
        }

        string written = KilnWriter.Write(root);
        RectTransform read = new KilnReader().Read(written, File).Find("Child")!.RectTransform!;

        Assert.Contains($"\"{key}\"", written);
        Assert.Equal(
            (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta, r.LocalPosition.Z, r.LocalScale),
            (read.AnchorMin, read.AnchorMax, read.Pivot, read.AnchoredPosition, read.SizeDelta, read.LocalPosition.Z, read.LocalScale));
        // Kept apart from the tuple above because a rotation need not come back bit for bit.
        Assert.True(Math.Abs(Quaternion.Dot(r.LocalRotation, read.LocalRotation)) > 0.99999f);
    }
}
