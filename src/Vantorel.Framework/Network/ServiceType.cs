namespace Vantorel.Framework;

/// <summary>The transport of a network channel.</summary>
public enum ServiceType : byte
{
    Tcp = 0,
}
