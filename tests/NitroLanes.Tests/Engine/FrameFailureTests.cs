using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Engine;

/// <summary>An exception out of game code ends the frame naming the object and the code it came from.</summary>
public class FrameFailureTests
{
    public enum Phase { Created, Started, PhysicsStep, FrameStep, Contact, Routine, Timer, Click }

    /// <summary>Throws once, in the phase it is told.</summary>
    private sealed class Fuse(Phase phase) : Behaviour
    {
        private void Blow(Phase now) { if (now == phase) throw new InvalidOperationException("blown in " + now); }

        protected internal override void Created() => Blow(Phase.Created);
        protected internal override void Started()
        {
            Blow(Phase.Started);
            if (phase == Phase.Routine) RunRoutine(Countdown());
            if (phase == Phase.Timer) Repeat(() => Blow(Phase.Timer), 0.05f, 1f);
        }
        protected internal override void PhysicsStep() => Blow(Phase.PhysicsStep);
        protected internal override void FrameStep() => Blow(Phase.FrameStep);
        protected internal override void ContactBegan(SceneObject other) => Blow(Phase.Contact);

        private IEnumerator<Wait> Countdown()
        {
            yield return Wait.Frame;
            Blow(Phase.Routine);
        }
    }

    /// <summary>Counts its frames, so a test can see who ran.</summary>
    private sealed class Bystander : Behaviour
    {
        public int Frames;
        protected internal override void FrameStep() => Frames++;
    }

    private static HeadlessHost Scene(Phase phase)
    {
        return Kit.Host(s =>
        {
            Kit.Solid(s, "wall", new(0, 0), BodyKind.Static, b => b.AddBox(1, 4), new Bystander());
            var bomb = Kit.Solid(s, "bomb", new(-3, 0), BodyKind.Dynamic, b => b.AddBox(1, 1));
            bomb.Get<Body>()!.Velocity = new(6, 0);
            if (phase == Phase.Click)
            {
                var fuse = new Fuse(phase);
                bomb.Add(fuse);
                Kit.Widget(s, Kit.Canvas(s), "fire", UiRect.Centered(Vector2.Zero, new(200, 100)))
                    .Add(new UiButton()).OnClick(() => throw new InvalidOperationException("blown in Click"));
            }
            else if (phase != Phase.Created) bomb.Add(new Fuse(phase));
            else
            {
                // Created inside another behaviour's frame step: the new object's code is named, not the spawner's.
                var template = new Template("bomb", "Untagged", o => o.Add(new Fuse(Phase.Created)));
                s.Create("spawner").Add(new Spawner(template));
            }
        });
    }

    private sealed class Spawner(Template template) : Behaviour
    {
        private bool _done;
        protected internal override void FrameStep()
        {
            if (_done) return;
            _done = true;
            Scene.Spawn(template, Vector2.Zero);
        }
    }

    [Theory]
    [InlineData(Phase.Created, "bomb", typeof(Fuse), "Created")]
    [InlineData(Phase.Started, "bomb", typeof(Fuse), "Started")]
    [InlineData(Phase.PhysicsStep, "bomb", typeof(Fuse), "PhysicsStep")]
    [InlineData(Phase.FrameStep, "bomb", typeof(Fuse), "FrameStep")]
    [InlineData(Phase.Contact, "bomb", typeof(Fuse), "ContactBegan")]
    [InlineData(Phase.Routine, "bomb", typeof(Fuse), "Countdown")]
    [InlineData(Phase.Timer, "bomb", typeof(Fuse), "Started")]
    [InlineData(Phase.Click, "fire", typeof(FrameFailureTests), "Scene")]
    public void The_exception_names_the_object_and_the_behaviour_that_threw(Phase phase, string objectName, Type behaviour, string callback)
    {
        var host = Scene(phase);
        Action step = phase == Phase.Click ? () => host.Click("fire") : () => host.Step();
        Exception? failed = null;
        for (int i = 0; i < 120 && failed == null; i++) failed = Record.Exception(step);

        var failure = Assert.IsType<FrameFailedException>(failed);

        Assert.Equal((objectName, behaviour, callback), (failure.ObjectName, failure.Behaviour, failure.Callback));
        var inner = Assert.IsType<InvalidOperationException>(failure.InnerException);
        Assert.Equal("blown in " + phase, inner.Message);
        // One line a player can pass on: what, where, and the original message.
        Assert.Contains($"{behaviour.Name}.{callback} on \"{objectName}\"", failure.Message);
        Assert.Contains("blown in " + phase, failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
    }

    [Fact]
    public void Code_that_catches_its_own_exception_is_not_blamed_for_a_later_one()
    {
        var host = Kit.Host(s =>
        {
            s.Create("careful").Add(new Careful(new Template("dud", "Untagged", o => o.Add(new Fuse(Phase.Created)))));
            s.Create("bomb").Add(new Fuse(Phase.FrameStep));
        });
        var failure = Assert.Throws<FrameFailedException>(() => host.Step());
        Assert.Equal(("bomb", typeof(Fuse)), (failure.ObjectName, failure.Behaviour));
    }

    /// <summary>Spawns a copy whose created-callback throws, and deals with it itself.</summary>
    private sealed class Careful(Template dud) : Behaviour
    {
        protected internal override void FrameStep()
        {
            try { Scene.Spawn(dud, Vector2.Zero); }
            catch (InvalidOperationException) { }
        }
    }

#if DEBUG
    [Fact]
    public void In_a_debug_build_the_engine_refuses_calls_from_another_thread()
    {
        var host = Kit.Host(s => s.Create("thing"));
        Exception? fromWorker = null;
        var worker = new Thread(() => fromWorker = Record.Exception(() => host.Scene.Create("from a worker")));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);
        Assert.Contains("MainThread", fromWorker.Message);
        Assert.Null(host.TryFind("from a worker"));
        host.Step(); // still fine from its own thread
    }
#endif
}
