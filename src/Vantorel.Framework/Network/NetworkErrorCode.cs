namespace Vantorel.Framework;

/// <summary>Why a network channel reported an error.</summary>
public enum NetworkErrorCode
{
    Unknown = 0,
    AddressFamilyError,
    StateError,
    ConnectError,
    SendError,
    ReceiveError,
    SerializeError,
    DeserializePacketHeaderError,
    DeserializePacketError,
    PacketTooLarge,
}
