using System.Collections;

namespace Vantorel.Engine.Tests;

/// <summary>Ordered record of lifecycle events, shared by reference (copies of a probe write to the same log).</summary>
public sealed class EventLog
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();

    /// <summary>Lines that start with the given tag and a dot.</summary>
    public List<string> Of(string tag) => Lines.Where(l => l.StartsWith(tag + ".", StringComparison.Ordinal)).ToList();
}

/// <summary>A behaviour that records every step it receives as "Tag.Step".</summary>
public class Probe : Behaviour
{
    public EventLog? Events;
    public string Tag = "";
    public int Order;

    [Transient]
    public int Updates;

    public override int ExecutionOrder => Order;

    protected override void Awake() => Events?.Add(Tag + ".Awake");

    protected override void OnEnable() => Events?.Add(Tag + ".OnEnable");

    protected override void Start() => Events?.Add(Tag + ".Start");

    protected override void Update()
    {
        Updates++;
        Events?.Add(Tag + ".Update");
    }

    protected override void LateUpdate() => Events?.Add(Tag + ".LateUpdate");

    protected override void OnDisable() => Events?.Add(Tag + ".OnDisable");

    protected override void OnDestroy() => Events?.Add(Tag + ".OnDestroy");

    protected override void OnApplicationQuit() => Events?.Add(Tag + ".OnApplicationQuit");
}

/// <summary>A behaviour that runs a coroutine given by the test from its Start.</summary>
public sealed class CoroutineHost : Behaviour
{
    [Transient]
    public Func<CoroutineHost, IEnumerator>? StartWith;

    [Transient]
    public Coroutine? Started;

    protected override void Start()
    {
        if (StartWith is not null)
        {
            Started = StartCoroutine(StartWith(this));
        }
    }
}

/// <summary>A world driven by a fixed-step clock.</summary>
public static class TestWorld
{
    public static World Create(float frameSeconds = 0.125f) => new(new FixedStepClock(frameSeconds));

    /// <summary>Builds a detached object with a probe, so the probe's fields are set before it wakes.</summary>
    public static (SceneObject Obj, Probe Probe) ProbeObject(string name, EventLog log, string? tag = null, int order = 0)
    {
        var obj = new SceneObject(name);
        Probe probe = obj.AddComponent<Probe>();
        probe.Events = log;
        probe.Tag = tag ?? name;
        probe.Order = order;
        return (obj, probe);
    }
}

/// <summary>Collects log lines that contain a marker, so parallel tests writing to the static log do not interfere.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<(LogLevel Level, string Message)> m_Lines = [];

    public LogCapture(string marker)
    {
        Marker = marker;
        Debug.AddSink(this);
    }

    public string Marker { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (m_Lock)
            {
                return [.. m_Lines];
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (!message.Contains(Marker, StringComparison.Ordinal))
        {
            return;
        }

        lock (m_Lock)
        {
            m_Lines.Add((level, message));
        }
    }

    public void Dispose() => Debug.RemoveSink(this);
}
