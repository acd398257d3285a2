/*
 * Checks how the event queue and the procedure state machine behave across frames. Start puts one
 * framework component into a fresh world with a fixed step clock, and each test then advances that
 * world with RunFrame and looks at the component in between. Fired events wait for the next frame,
 * and the first procedure is entered at the end of the first frame.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Core;

public class EventAndProcedureTests
{
    private sealed class PingEventArgs : GameEventArgs
    {
        public static readonly int EventId = typeof(PingEventArgs).GetHashCode();

        public override int Id => EventId;

        public int Value { get; set; }

        /// <summary>
        /// Resetting Value lets the event test see that the arguments were cleared after dispatch.
        /// </summary>
        public override void Clear() => Value = 0;
    }

    private static (World World, T Component) Start<T>(Action<T>? configure = null) where T : FrameworkComponent, new()
    {
        var world = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        T component = root.AddComponent<T>();
        // Configuration must happen before the root joins the scene, as the procedure test hands
        // over its procedures here.
        configure?.Invoke(component);
        world.Scene.Add(root);
        return (world, component);
    }

    [Fact]
    public void EventsWaitInTheQueueUntilTheUpdateAndAFailingHandlerDoesNotStopTheOthers()
    {
        (World world, EventComponent events) = Start<EventComponent>();
        var seen = new List<int>();
        // The throwing handler is subscribed first, so the second one is reached only if the
        // exception is contained.
        events.Subscribe(PingEventArgs.EventId, (_, e) => throw new InvalidOperationException("handler broke"));
        events.Subscribe(PingEventArgs.EventId, (_, e) => seen.Add(((PingEventArgs)e).Value));

        var ping = ReferencePool.Acquire<PingEventArgs>();
        ping.Value = 42;
        events.Fire(this, ping);
        Assert.Equal(1, events.EventCount);
        Assert.Empty(seen);

        world.RunFrame();
        Assert.Equal([42], seen);
        Assert.Equal(0, events.EventCount);
        // The arguments are cleared once handled, so a handler has to copy what it needs, as the
        // one above does.
        Assert.Equal(0, ping.Value);
        Assert.Equal(2, events.Count(PingEventArgs.EventId));
    }

    private sealed class First : Procedure
    {
        public int Updates;

        protected override void OnUpdate(Fsm<ProcedureComponent> fsm, float elapseSeconds, float realElapseSeconds)
        {
            if (++Updates == 3)
            {
                ChangeState<Second>(fsm);
            }
        }
    }

    private sealed class Second : Procedure
    {
        public bool Entered;

        protected override void OnEnter(Fsm<ProcedureComponent> fsm) => Entered = true;
    }

    [Fact]
    public void TheEntranceStartsAtTheEndOfTheFirstFrameAndChangesOnlyWhenAsked()
    {
        var first = new First();
        var second = new Second();
        (World world, ProcedureComponent procedures) = Start<ProcedureComponent>(p => p.SetProcedures([first, second], typeof(First)));
        world.RunFrame();
        Assert.IsType<First>(procedures.CurrentProcedure);
        Assert.Equal(0, first.Updates);

        // These two frames bring Updates to 2. The third update, one frame later, switches to
        // Second.
        world.RunFrame();
        world.RunFrame();
        Assert.IsType<First>(procedures.CurrentProcedure);
        world.RunFrame();
        Assert.IsType<Second>(procedures.CurrentProcedure);
        Assert.True(second.Entered);
        // Procedures can be set once; a second call throws.
        Assert.Throws<FrameworkException>(() => procedures.SetProcedures([new First()], typeof(First)));
    }
}
