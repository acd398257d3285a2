namespace Vantorel.Framework;

/// <summary>A state machine seen without its owner type.</summary>
public interface IFsm
{
    string Name { get; }

    bool IsRunning { get; }

    bool IsDestroyed { get; }

    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();
}
