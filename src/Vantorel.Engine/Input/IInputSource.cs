namespace Vantorel.Engine.Input;

/// <summary>Where input comes from; polled once per frame.</summary>
public interface IInputSource
{
    InputState Poll();
}
