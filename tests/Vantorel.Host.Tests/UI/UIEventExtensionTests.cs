/*
 * Checks the UIEventExtension calls through which scripts listen to widget events: setting a
 * listener replaces the script's earlier one, nil removes it, and a script error is logged without
 * stopping the event. Each test hands a widget to the Lua environment as a global, attaches
 * listeners from script and then triggers the event from the host side.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests.UI;

public sealed class UIEventExtensionTests : IDisposable
{
    private readonly LuaEnv m_Env = ScriptBindings.CreateEnvironment();
    private readonly LogCapture m_Log = new();

    [Fact]
    public void Script_listeners_replace_each_other_and_receive_the_values()
    {
        var toggle = new SceneObject("Toggle", rectTransform: true).AddComponent<Toggle>();
        m_Env.SetGlobal("toggle", toggle);
        // The two listeners add different amounts, so the total tells which of them ran: 1 for the
        // second alone, 101 for both and 100 for the first alone.
        m_Env.DoString("""
            calls = 0
            UIEventExtension.SetToggleListener(toggle, function(on) calls = calls + 100 end)
            UIEventExtension.SetToggleListener(toggle, function(on) calls = calls + 1; last = on end)
            """, "listeners");

        toggle.IsOn = true;

        Assert.Equal(1L, m_Env.Global.Get<long>("calls"));
        Assert.True(m_Env.Global.Get<bool>("last"));
        m_Env.DoString("UIEventExtension.SetToggleListener(toggle, nil)", "clear");
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void A_failing_script_listener_is_logged_and_the_event_goes_on()
    {
        var button = new SceneObject("Button", rectTransform: true).AddComponent<Button>();
        int hostCalls = 0;
        m_Env.SetGlobal("button", button);
        m_Env.DoString("UIEventExtension.SetClickListener(button, function() error('boom') end)", "failing");
        // The host listener is added after the failing one, so its count shows that listeners
        // later in the list still run.
        button.OnClick.AddListener(() => hostCalls++);

        button.OnClick.Invoke();

        Assert.Equal(1, hostCalls);
        Assert.True(m_Log.Has(LogLevel.Error, "boom"), m_Log.Dump());
    }

    public void Dispose()
    {
        m_Env.Dispose();
        m_Log.Dispose();
    }
}
