/*
 * Supplies the component types, enums and recording asset resolver that the template tests name in
 * their JSON. KilnSetup.Register passes this assembly to ComponentTypes, and the test classes that
 * use these types call it in their constructors, before a template is read. Mover then receives
 * the values, while FakeAssets answers asset names and logs the requests.
 */
using System.Numerics;

namespace Vantorel.Engine.Tests.Kiln
{
    public enum Mood
    {
        Calm,
        Angry,
        Sleepy,
    }

    [Flags]
    public enum Parts
    {
        None = 0,
        Head = 1,
        Body = 2,
        Legs = 4,
    }

    public sealed class Sprite(string assetName) : INamedAsset
    {
        public string AssetName { get; } = assetName;
    }

    /// <summary>
    /// KilnRoundTripTests reflects over the public fields here, so a new plain field type also
    /// needs an entry in its s_Samples.
    /// </summary>
    public class Mover : Behaviour
    {
        public float Speed = 1f;
        public int Count;
        public long Big;
        public byte Small;
        public double Precise;
        public bool Flag;
        public string? Label;
        public Mood Mood;
        public Parts Parts;
        public Vector2 Offset;
        public Vector3 Direction;
        public Vector4 Extra;
        public Vantorel.Engine.UI.RectOffset Padding;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint = Color.White;
        public float? Optional;
        public int[] Numbers = [];
        public List<string> Names = [];
        public List<Vector3> Route = [];
        public SceneObject? Target;
        public Transform? Anchor;
        public RectTransform? Panel;
        public Button? Button;
        public Component? AnyComponent;
        public List<Transform> Waypoints = [];
        public Button[] Buttons = [];
        public Sprite? Icon;
        public List<Sprite> Frames = [];
        public Action? Callback;

        /// <summary>
        /// Keeps the field out of templates: naming Runtime is reported as an unknown field
        /// although it is public.
        /// </summary>
        [Transient]
        public int Runtime;

        /// <summary>
        /// Lets a template set this private field under the name m_Hidden; tests read it back
        /// through Hidden.
        /// </summary>
        [Serialized]
        private int m_Hidden = 0;

        public int Hidden => m_Hidden;
    }

    public class Button : Behaviour
    {
        public string Caption = "OK";
    }

    public class FancyButton : Button
    {
    }

    public sealed class Marker : Component
    {
    }

    public sealed class Exploding : Component
    {
        /// <summary>
        /// The reader has to wrap this in a KilnException that quotes the message, so a test
        /// expects this exact word.
        /// </summary>
        public Exploding() => throw new InvalidOperationException("kaboom");
    }

    public sealed class Generic<T> : Component
    {
        public T? Value;
    }

    public static class Holder
    {
        public sealed class Inner : Component
        {
        }
    }

    /// <summary>Hands out assets by name and remembers what was asked.</summary>
    public sealed class FakeAssets : IKilnAssetResolver
    {
        public Dictionary<string, object> Assets { get; } = [];

        public List<(string Name, Type FieldType)> Requests { get; } = [];

        public object? Resolve(string assetName, Type fieldType)
        {
            Requests.Add((assetName, fieldType));
            if (assetName == "throws")
            {
                throw new IOException("disk on fire");
            }

            // An unknown name yields null, which the reader reports as not found.
            return Assets.GetValueOrDefault(assetName);
        }
    }

    public static class KilnSetup
    {
        public static void Register() => ComponentTypes.RegisterAssembly(typeof(KilnSetup).Assembly);
    }
}

namespace Vantorel.Engine.Tests.Kiln.Alpha
{
    /// <summary>
    /// Shares its short name with Beta.Twin, so a template must use the full name.
    /// </summary>
    public sealed class Twin : Component
    {
    }
}

namespace Vantorel.Engine.Tests.Kiln.Beta
{
    public sealed class Twin : Component
    {
    }
}
