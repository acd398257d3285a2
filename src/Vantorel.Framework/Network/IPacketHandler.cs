namespace Vantorel.Framework;

/// <summary>Handles received packets of one message id on the main thread.</summary>
public interface IPacketHandler
{
    int Id { get; }

    void Handle(object sender, Packet packet);
}
