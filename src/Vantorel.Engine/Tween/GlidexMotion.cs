namespace Vantorel.Engine.Tween;

/// <summary>How a tween goes from its start values.</summary>
internal enum GlidexMotion
{
    /// <summary>Eased from the start values to the end values.</summary>
    Lerp,

    /// <summary>Eased to the end values with parabolic hops on y.</summary>
    Jump,

    /// <summary>Through precomputed offsets from the start values back to them (shake and punch).</summary>
    Offsets,

    /// <summary>A sequence: drives its entries.</summary>
    Sequence,
}
