namespace Vantorel.Framework;

public enum ShutdownType
{
    /// <summary>Shut the framework down only.</summary>
    None,

    /// <summary>Shut down and start the application again.</summary>
    Restart,

    /// <summary>Shut down and quit the application.</summary>
    Quit,
}
