namespace Vantorel;

/// <summary>The final procedure: starts the script framework; from here on the scripts drive the game.</summary>
public sealed class ProcedureLua : Procedure
{
    /// <summary>True once the launch script has loaded and its "InitLuaFramework" has returned.</summary>
    public bool ScriptsStarted { get; private set; }

    protected override void OnEnter(Fsm<ProcedureComponent> fsm)
    {
        base.OnEnter(fsm);
        ScriptsStarted = false;
        if (GameEntry.LuaMgr is not { } luaMgr)
        {
            StartFailure.Report(StartFailure.MissingAsset("The script host is missing.", AssetUtility.GetCustomsKilns("LuaComponent")));
            return;
        }

        try
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            luaMgr.StartUpLuaFramework();
            ScriptsStarted = true;
            BootTiming.Log("script framework started", start);
        }
        catch (Exception e)
        {
            StartFailure.Report(StartFailure.FromScript(e), e);
        }
    }
}
