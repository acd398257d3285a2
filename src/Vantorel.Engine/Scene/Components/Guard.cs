namespace Vantorel.Engine;

/// <summary>Runs a component step so that an exception is logged with its stack and the frame goes on.</summary>
internal static class Guard
{
    public static void Run(Component component, string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(component, step, e);
        }
    }

    public static void Report(Component component, string step, Exception e)
    {
        string owner = component.IsDestroyed ? component.GetType().Name : $"{component.GetType().Name} on '{PathOf(component)}'";
        Debug.LogException(e, $"{step} of {owner} failed");
    }

    private static string PathOf(Component component)
    {
        try
        {
            return component.Transform.GetPath();
        }
        catch (InvalidOperationException)
        {
            return component.Name;
        }
    }
}
