namespace Vantorel.Framework;

internal enum FrameResult
{
    /// <summary>A whole frame was cut.</summary>
    Frame,

    /// <summary>The buffer holds no whole frame.</summary>
    NeedMore,

    /// <summary>A header was decoded, with custom error data, and waits for its body.</summary>
    HeaderOnly,

    /// <summary>The helper decoded no header.</summary>
    InvalidHeader,

    /// <summary>The header announced a body over the limit; its length is <see cref="FrameReader.PendingBodyLength"/>.</summary>
    TooLarge,
}
