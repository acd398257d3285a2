using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Registers the component types and pays the first-use costs of the JSON serializer, the script environment and the
/// process clock on a worker thread while the main thread opens the window. It touches no scene object; the application
/// waits for it before it registers the types itself and builds the game.
/// </summary>
public static class StartupWarmup
{
    private static Task? s_Warmup;

    /// <summary>Starts the warm-up; a second call while one runs does nothing.</summary>
    public static void Start() => s_Warmup ??= Task.Run(Warm);

    /// <summary>Waits for a started warm-up to end; false when none was running. A failed one only costs a debug line.</summary>
    public static bool Wait()
    {
        Task? warmup = s_Warmup;
        s_Warmup = null;
        if (warmup is null)
        {
            return false;
        }

        try
        {
            warmup.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Debug("Start-up warm-up failed: {0}", e.Message);
        }

        return true;
    }

    private static void Warm()
    {
        HostSetup.RegisterComponentTypes();
        _ = BootTiming.ProcessStart;
        SerilonHelper.ToObject<BuildInfo>("""{ "GameVersion": "", "InternalGameVersion": 0, "CheckVersionUrl": "" }""");
        using LuaEnv env = ScriptBindings.CreateEnvironment();
        env.DoString("return 1", "warmup");
    }
}
