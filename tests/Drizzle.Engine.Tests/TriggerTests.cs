/*
 * Drives a World one fixed physics step at a time and checks which trigger calls its components
 * receive, in what order, and on which shapes. Listener components append short strings to one
 * shared list; the nested Scene owns that list and the World, adds objects to it, and empties the
 * list through Take. A typical test places colliders, calls PhysicsStep, and compares what Take
 * returns with the exact calls expected. Because Take clears the list, each comparison covers just
 * the calls since the previous one, so moving or dropping a Take changes what later assertions
 * see. MeshBox and Quad build triangle colliders for the mesh cases.
 */
using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

/// <summary>Writes each trigger call as "label:enter:other", and what the clock said during stays.</summary>
internal sealed class TriggerLog(List<string> log, string label) : Component
{
    /// <summary>
    /// Grows by one entry per stay call, in step with StayInFixedStep, so index n in both lists
    /// describes the same call. The values are read while the callback runs, since the clock may
    /// read differently once the step is over.
    /// </summary>
    public List<float> StayTimes { get; } = [];

    public List<bool> StayInFixedStep { get; } = [];

    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{label}:enter:{other.Name}");

    protected internal override void OnTriggerStay(Collider other)
    {
        log.Add($"{label}:stay:{other.Name}");
        StayTimes.Add(Time.DeltaTime);
        StayInFixedStep.Add(Time.InFixedStep);
    }

    protected internal override void OnTriggerExit(Collider other) => log.Add($"{label}:exit:{other.Name}");
}

/// <summary>Hears only enters; a type derived from it adds nothing of its own.</summary>
internal class EnterLog(List<string> log, string label) : Component
{
    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{label}:enter:{other.Name}");
}

/// <summary>
/// Declares no override itself, so it logs an enter only if the engine also finds callbacks
/// inherited from a base type.
/// </summary>
internal sealed class DerivedEnterLog(List<string> log, string label) : EnterLog(log, label);

internal sealed class StayLog(List<string> log, string label) : Component
{
    protected internal override void OnTriggerStay(Collider other) => log.Add($"{label}:stay:{other.Name}");
}

/// <summary>
/// Counts the fixed steps that really ran, which lets a test compare stay calls with that number
/// instead of one worked out from frame times.
/// </summary>
internal sealed class FixedStepCounter : Component
{
    public int Steps { get; private set; }

    protected internal override void OnFixedUpdate() => Steps++;
}

public class TriggerTests
{
    /// <summary>
    /// Must equal the world's own fixed step, because PhysicsStep advances by this amount to get
    /// one step. The stay test also compares it with the delta time seen inside the callbacks.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Holds the world for one test. Tests declare it with using, so the world is disposed even
    /// when an assertion throws.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Shared by the listeners of all objects in the scene, so the position of an entry shows
        /// the order of calls across objects and not just within one.
        /// </summary>
        public readonly List<string> Log = [];
        public readonly World World = new();

        public void Dispose() => World.Dispose();

        /// <summary>
        /// Builds the object completely, with position, collider, listener and active state, before
        /// it enters the world, so no step can see it half set up. The listener's label is the
        /// object's name. Pass listen: false when an object's own calls would only clutter the log
        /// or when the test adds its own listeners.
        /// </summary>
        public SceneObject Add(string name, Collider collider, Vector3 position, bool active = true, bool listen = true)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            obj.AddComponent(collider);
            if (listen) obj.AddComponent(new TriggerLog(Log, name));
            obj.SetActive(active);
            World.Scene.Add(obj);
            return obj;
        }

        /// <summary>Exactly one fixed step.</summary>
        public void PhysicsStep() => World.Step(Step);

        /// <summary>
        /// Copies the log before clearing it, so the returned array keeps its entries while the
        /// next step fills the list again.
        /// </summary>
        public string[] Take()
        {
            var calls = Log.ToArray();
            Log.Clear();
            return calls;
        }
    }

    /// <summary>
    /// The body is a ball reaching 0.5 from the origin. The volume is 3 on a side around x = 0.5,
    /// so it spans -1 to 2 in x and -1.5 to 1.5 in y and z, and the body lies wholly inside it. The
    /// body is added first, and the expected order of calls depends on that.
    /// </summary>
    private static Scene VolumeAroundBody(bool volumeOn)
    {
        var s = new Scene();
        s.Add("body", new SphereCollider { Radius = 0.5f }, Vector3.Zero);
        var volume = s.Add("volume", new BoxCollider { IsTrigger = true, Size = new Vector3(3f) }, new Vector3(0.5f, 0f, 0f));
        volume.GetComponent<BoxCollider>()!.Enabled = volumeOn;
        return s;
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("created")]
    public void AVolumeSwitchedOnAroundAColliderAlreadyInsideRaisesEnterOnTheNextStep(string how)
    {
        using var s = VolumeAroundBody(volumeOn: false);
        var volume = s.World.Scene.Find("volume")!;
        // For this case the collider itself is on and only the object is inactive, so the later
        // SetActive(true) is the single change that can start the overlap.
        if (how == "object")
        {
            volume.GetComponent<BoxCollider>()!.Enabled = true;
            volume.SetActive(false);
        }
        // Lets physics run with the volume off, so that the body is already settled inside when
        // the volume comes on. The empty log proves the pair was not found early.
        s.World.Run(10);
        Assert.Empty(s.Take());

        switch (how)
        {
            case "collider": volume.GetComponent<BoxCollider>()!.Enabled = true; break;
            case "object": volume.SetActive(true); break;
            // The first volume stays off here. A new ball of radius 2 is put around the same body
            // instead, which is why the expected name becomes "fresh".
            default: s.Add("fresh", new SphereCollider { IsTrigger = true, Radius = 2f }, Vector3.Zero); break;
        }
        var name = how == "created" ? "fresh" : "volume";
        // Nothing happens outside a physics step.
        Assert.Empty(s.Take());
        // The first step with the overlap gives both enters and then both stays: an enter does not
        // replace that step's stay.
        s.PhysicsStep();
        // Pairs go in registration order: the body came first.
        Assert.Equal([$"body:enter:{name}", $"{name}:enter:body", $"body:stay:{name}", $"{name}:stay:body"], s.Take());
        // The overlap goes on, so only the stays are repeated.
        s.PhysicsStep();
        Assert.Equal([$"body:stay:{name}", $"{name}:stay:body"], s.Take());
    }

    /// <summary>
    /// Each row covers about one second, but frames and steps fall differently: at 1/60 some frames
    /// hold no physics step, while at 0.05 a frame holds two or three. Counting stays per frame
    /// would fail on every row.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 30f, 30)]
    [InlineData(0.05f, 20)]
    public void StayComesOncePerPhysicsStepWithThatStepsTime(float frame, int frames)
    {
        using var s = VolumeAroundBody(volumeOn: true);
        var counter = s.World.Scene.Find("body")!.AddComponent<FixedStepCounter>();
        var log = s.World.Scene.Find("volume")!.GetComponent<TriggerLog>()!;
        for (var i = 0; i < frames; i++) s.World.Step(frame);

        // One second holds 1 / 0.02 = 50 steps, but the summed float frame times can end just
        // short of the last one, so 49 is accepted too. The stay counts below are compared with
        // the real number of steps and have no such slack.
        Assert.InRange(counter.Steps, 49, 50);
        Assert.Equal(counter.Steps, s.Log.Count(l => l == "volume:stay:body"));
        Assert.Equal(counter.Steps, s.Log.Count(l => l == "body:stay:volume"));
        // During a stay the clock must show the fixed step and not the frame: with frames of 0.05
        // the callback still reads 0.02.
        Assert.All(log.StayTimes, t => Assert.Equal(Step, t));
        Assert.All(log.StayInFixedStep, Assert.True);
        // The overlap is never broken during the run, so a second enter would mean the pair was
        // lost and found again between steps.
        Assert.Single(s.Log, l => l == "volume:enter:body");
    }

    /// <summary>Who hears the exit: the side that stays active always does, the hidden or destroyed side does not.</summary>
    [Theory]
    [InlineData("volume", "collider off", "body:exit:volume", "volume:exit:body")]
    [InlineData("volume", "hidden", "body:exit:volume", null)]
    [InlineData("volume", "destroyed", "body:exit:volume", null)]
    [InlineData("body", "collider off", "body:exit:volume", "volume:exit:body")]
    [InlineData("body", "hidden", "volume:exit:body", null)]
    [InlineData("body", "destroyed", "volume:exit:body", null)]
    [InlineData("body", "moved away", "body:exit:volume", "volume:exit:body")]
    [InlineData("body", "disabled component", "volume:exit:body", null)]
    public void ExitComesOnTheNextStepWhenEitherSideIsSwitchedOffHiddenDestroyedOrLeaves(string side, string how, string first, string? second)
    {
        using var s = VolumeAroundBody(volumeOn: true);
        // Gets the overlap going and then drops its enters and stays, so that the comparison below
        // holds nothing but the calls caused by the change.
        s.World.Run(5);
        s.Take();
        var obj = s.World.Scene.Find(side)!;
        switch (how)
        {
            case "collider off": obj.GetComponent<Collider>()!.Enabled = false; break;
            case "hidden": obj.SetActive(false); break;
            case "destroyed": s.World.Scene.Destroy(obj); break;
            // The volume ends at x = 2 and the ball reaches 0.5 from its centre, so x = 10 is far
            // outside.
            case "moved away": obj.Transform.Position = new Vector3(10f, 0f, 0f); break;
            default:
                // The collider goes on, but this object's listener is off: it hears nothing.
                obj.GetComponent<TriggerLog>()!.Enabled = false;
                // Switching the collider off is what ends the overlap; the disabled listener only
                // decides who hears about it. So the volume alone logs the exit.
                obj.GetComponent<Collider>()!.Enabled = false;
                break;
        }
        // Gives the world a frame in which to deal with the destroyed object while adding no time,
        // so the step that follows is still the one expected to raise the exit.
        if (how == "destroyed") s.World.Step(0f);
        s.PhysicsStep();
        // A null second means one side is silent, and then the log must hold exactly one call. Any
        // stay in this step would also fail the comparison.
        Assert.Equal(second is null ? [first] : [first, second], s.Take());
        // The exit must not be repeated, and no stay may follow it.
        s.World.Run(10);
        Assert.Empty(s.Take());
    }

    [Fact]
    public void SwitchedOffCollidersRaiseNothingEvenWhenTheyPassThroughAVolume()
    {
        using var s = new Scene();
        var body = s.Add("body", new SphereCollider { Radius = 0.5f }, new Vector3(-5f, 0f, 0f));
        var volume = s.Add("volume", new BoxCollider { IsTrigger = true, Size = new Vector3(2f) }, Vector3.Zero);
        volume.GetComponent<Collider>()!.Enabled = false;
        // Steps of 0.25 are exact in binary, so x reaches 5 without drift. The volume spans -1 to
        // 1, so the ball is placed inside it for several steps while the volume is off.
        for (var x = -5f; x <= 5f; x += 0.25f)
        {
            body.Transform.Position = new Vector3(x, 0f, 0f);
            s.PhysicsStep();
        }
        // The switches are swapped while the ball stands at x = 5, away from the volume, and no
        // step runs between these two lines. The way back then tests the other case, a live volume
        // and a collider that is off.
        volume.GetComponent<Collider>()!.Enabled = true;
        body.GetComponent<Collider>()!.Enabled = false;
        for (var x = 5f; x >= -5f; x -= 0.25f)
        {
            body.Transform.Position = new Vector3(x, 0f, 0f);
            s.PhysicsStep();
        }
        // On and off again between two steps: never seen.
        body.Transform.Position = Vector3.Zero;
        body.GetComponent<Collider>()!.Enabled = true;
        body.GetComponent<Collider>()!.Enabled = false;
        s.PhysicsStep();
        // One check at the end covers both passes and the final switching on and off, as nothing
        // has emptied the log before it.
        Assert.Empty(s.Take());
    }

    [Fact]
    public void AVolumeHiddenAndShownAgainBeforeAStepEndsAndStartsTheOverlapAgain()
    {
        using var s = VolumeAroundBody(volumeOn: true);
        s.World.Run(3);
        s.Take();
        var volume = s.World.Scene.Find("volume")!;
        // Both switches happen between two steps, so the volume looks unchanged when the step
        // runs. The exit and the new enter show that hiding alone ends an overlap, even if the
        // object is back in the same place. Exits come before enters, and stays come last.
        volume.SetActive(false);
        volume.SetActive(true);
        s.PhysicsStep();
        // Shown again by the step, the volume hears its own exit too.
        Assert.Equal(["body:exit:volume", "volume:exit:body", "body:enter:volume", "volume:enter:body", "body:stay:volume", "volume:stay:body"], s.Take());
    }

    [Fact]
    public void EveryEnabledComponentOfBothObjectsHearsTheOtherCollider()
    {
        using var s = new Scene();
        var body = s.Add("body", new CapsuleCollider(), Vector3.Zero);
        body.AddComponent(new TriggerLog(s.Log, "body2"));
        // Disabled before the first step, so "body3" must be missing from the result although its
        // object takes part in the overlap.
        body.AddComponent(new TriggerLog(s.Log, "body3")).Enabled = false;
        var volume = s.Add("volume", new SphereCollider { IsTrigger = true, Radius = 1f }, new Vector3(0f, 0.5f, 0f));
        volume.AddComponent(new TriggerLog(s.Log, "volume2"));

        s.PhysicsStep();
        // The same step also logs stays, which are filtered out to leave the order of the enters:
        // by object, then by the order in which the listeners were added to it.
        var enters = s.Take().Where(l => l.Contains(":enter:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["body:enter:volume", "body2:enter:volume", "volume:enter:body", "volume2:enter:body"], enters);
    }

    [Fact]
    public void ComponentsHearTheCallsTheirTypeOrABaseTypeOverrides()
    {
        using var s = new Scene();
        // No TriggerLog on the body, so what it logs comes from the three narrow listeners added
        // below, each overriding one kind of call.
        var body = s.Add("body", new CapsuleCollider(), Vector3.Zero, listen: false);
        body.AddComponent(new DerivedEnterLog(s.Log, "derived"));
        body.AddComponent(new StayLog(s.Log, "stays"));
        body.AddComponent(new EnterLog(s.Log, "base"));
        var volume = s.Add("volume", new SphereCollider { IsTrigger = true, Radius = 1f }, new Vector3(0f, 0.5f, 0f));

        s.PhysicsStep();
        // All enters come before any stay. "derived" is called through the method it inherits,
        // "stays" hears no enter, and "base" hears no stay.
        Assert.Equal(["derived:enter:volume", "base:enter:volume", "volume:enter:body", "stays:stay:volume", "volume:stay:body"], s.Take());
        s.PhysicsStep();
        Assert.Equal(["stays:stay:volume", "volume:stay:body"], s.Take());
        volume.Transform.Position = new Vector3(0f, 10f, 0f);
        s.PhysicsStep();
        // None of the body's listeners overrides the exit, so the volume's is the only call.
        Assert.Equal(["volume:exit:body"], s.Take());
    }

    [Fact]
    public void AComponentAddedToAnObjectAlreadyOverlappingHearsTheNextStaysButNoEnter()
    {
        using var s = new Scene();
        var body = s.Add("body", new CapsuleCollider(), Vector3.Zero, listen: false);
        s.Add("volume", new SphereCollider { IsTrigger = true, Radius = 1f }, new Vector3(0f, 0.5f, 0f), listen: false);
        // The overlap begins in this step with nobody listening, so its enter is spent before the
        // listeners below exist.
        s.PhysicsStep();
        Assert.Empty(s.Take());

        body.AddComponent(new StayLog(s.Log, "stays"));
        body.AddComponent(new EnterLog(s.Log, "enters"));
        s.PhysicsStep();
        s.PhysicsStep();
        // Two steps give two stays. "enters" logs nothing, because adding a component does not
        // restart the overlap.
        Assert.Equal(["stays:stay:volume", "stays:stay:volume"], s.Take());
    }

    /// <summary>
    /// A ball sliding over a mesh volume's faces keeps one overlap from triangle to triangle; inside the box it
    /// touches no triangle, and a mesh changed under it is tested on its new triangles.
    /// </summary>
    [Fact]
    public void ABallOnAMeshVolumeStaysFromTriangleToTriangleAndLeavesWhereNoTriangleIsNear()
    {
        using var s = new Scene();
        // The faces lie 2.5 from the centre, so the ball of radius 0.5 touches one while its
        // centre is within 0.5 of it.
        var volume = MeshBox(trigger: true, 5f);
        s.Add("volume", volume, Vector3.Zero, listen: false);
        var ball = s.Add("ball", new SphereCollider { Radius = 0.5f }, new Vector3(2.5f, -2f, -2f));
        var calls = new List<string>();
        // The first three places slide over the face at x = 2.5. The next two are 0.3 inside the
        // faces at x = -2.5 and y = -2.5, so the ball still touches. The origin is 2.5 from every
        // face, which gives the exit, and the last place is 0.1 above the top face, which gives a
        // new enter.
        foreach (var at in new Vector3[] { new(2.5f, -2f, -2f), new(2.5f, 2f, 2f), new(2.5f, 2f, -2f), new(-2.2f, 0f, 2f), new(2f, -2.2f, 0f), new(0f, 0f, 0f), new(0f, 2.6f, 0f) })
        {
            ball.Transform.Position = at;
            s.PhysicsStep();
            calls.Add(string.Join(" ", s.Take()));
        }
        Assert.Equal(
            ["ball:enter:volume ball:stay:volume", "ball:stay:volume", "ball:stay:volume", "ball:stay:volume", "ball:stay:volume", "ball:exit:volume", "ball:enter:volume ball:stay:volume"],
            calls);

        // One small triangle far from the ball, then one under it again.
        volume.SetTriangles([new(10f, 0f, 10f), new(11f, 0f, 10f), new(10f, 0f, 11f)], [0, 1, 2]);
        s.PhysicsStep();
        Assert.Equal(["ball:exit:volume"], s.Take());
        // The ball still stands at (0, 2.6, 0), and this triangle passes 0.1 below its centre, so
        // the overlap starts again without the ball moving.
        volume.SetTriangles([new(-1f, 2.5f, -1f), new(1f, 2.5f, -1f), new(0f, 2.5f, 1f)], [0, 1, 2]);
        s.PhysicsStep();
        Assert.Equal(["ball:enter:volume", "ball:stay:volume"], s.Take());

        // Over the far corner of the one triangle's box the ball is still within the box but off the triangle.
        volume.SetTriangles([new(0f, 0f, 0f), new(4f, 0f, 0f), new(0f, 0f, 4f)], [0, 1, 2]);
        ball.Transform.Position = new Vector3(0.5f, 0f, 0.5f);
        s.PhysicsStep();
        Assert.Equal(["ball:stay:volume"], s.Take());
        // The triangle's long edge is the line x + z = 4. Here x + z = 7, so the ball's centre is
        // 3 / sqrt 2, about 2.1, from that edge, far more than its radius of 0.5.
        ball.Transform.Position = new Vector3(3.5f, 0f, 3.5f);
        s.PhysicsStep();
        Assert.Equal(["ball:exit:volume"], s.Take());
    }

    /// <summary>Volumes too big for the grid's cells meet small colliders, and small moving volumes meet them.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VolumesInAndOutOfTheGridsCellsMeetEachOther(bool bigIsTrigger)
    {
        using var s = new Scene();
        // The top of this box is at y = 0.5, so a ball of radius 0.5 touches it while its centre
        // is below y = 1. That puts 0.9 inside and 1.1 outside.
        s.Add("big", new BoxCollider { IsTrigger = bigIsTrigger, Size = new Vector3(400f, 1f, 400f) }, Vector3.Zero, listen: false);
        var small = s.Add("small", new SphereCollider { IsTrigger = !bigIsTrigger, Radius = 0.5f }, new Vector3(150f, 5f, -150f));
        var calls = new List<string>();
        // The first move crosses from one corner region to the opposite one, and must read as one
        // unbroken overlap. The expected calls are the same whichever of the two is the trigger.
        foreach (var at in new Vector3[] { new(150f, 0.9f, -150f), new(-150f, 0.9f, 150f), new(-150f, 1.1f, 150f), new(0f, 0f, 0f) })
        {
            small.Transform.Position = at;
            s.PhysicsStep();
            calls.Add(string.Join(" ", s.Take()));
        }
        Assert.Equal(["small:enter:big small:stay:big", "small:stay:big", "small:exit:big", "small:enter:big small:stay:big"], calls);
    }

    /// <summary>A big volume over a row of bodies, each also inside a small volume of its own, all moving.</summary>
    [Fact]
    public void EachOverlappingPairHearsOneEnterAndOneStayPerStepHoweverManyPairsAColliderIsIn()
    {
        using var s = new Scene();
        // Reaches 20 to each side and 1 up, so it covers the whole row, whose centres run from x =
        // -18 to 15. Neither this volume nor the small ones listen, so the log holds only what the
        // bodies hear.
        s.Add("big", new BoxCollider { IsTrigger = true, Size = new Vector3(40f, 2f, 2f) }, Vector3.Zero, listen: false);
        var bodies = new SceneObject[12];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = s.Add("b" + i, new SphereCollider { Radius = 0.4f }, new Vector3((i * 3f) - 18f, 0f, 0f));
            // Neighbours stand 3 apart while a body and a small volume reach 0.4 + 0.5 = 0.9
            // together, so body i can meet only the small volume with its own number.
            s.Add("v" + i, new SphereCollider { IsTrigger = true, Radius = 0.5f }, new Vector3((i * 3f) - 18f, 0.5f, 0f), listen: false);
        }

        for (var step = 0; step < 6; step++)
        {
            // Every other body leaves both volumes on odd steps and comes back on even ones; the rest shuffle
            // about inside them.
            for (var i = 0; i < bodies.Length; i++)
            {
                // At y = 9 an even body is clear of both volumes. Odd bodies move just 0.05
                // sideways and never leave, so they show that movement alone starts no new
                // overlap.
                bodies[i].Transform.Position = i % 2 == 0
                    ? new Vector3((i * 3f) - 18f, step % 2 == 1 ? 9f : 0f, 0f)
                    : new Vector3((i * 3f) - 18f + (step % 2 * 0.05f), 0f, 0f);
            }
            s.PhysicsStep();
            var log = s.Take();
            for (var i = 0; i < bodies.Length; i++)
            {
                // Body 2, for example, is outside on step 3, with no stay and one exit, and back
                // inside on step 4, with one enter and one stay. Body 1 enters on step 0 and after
                // that only stays.
                var inside = i % 2 == 1 || step % 2 == 0;
                var entering = step == 0 || (i % 2 == 0 && step % 2 == 0);
                Assert.Equal(inside ? 1 : 0, log.Count(l => l == $"b{i}:stay:big"));
                Assert.Equal(inside ? 1 : 0, log.Count(l => l == $"b{i}:stay:v{i}"));
                Assert.Equal(inside && entering ? 1 : 0, log.Count(l => l == $"b{i}:enter:big"));
                Assert.Equal(inside || i % 2 == 1 ? 0 : 1, log.Count(l => l == $"b{i}:exit:v{i}"));
            }
        }
    }

    [Fact]
    public void CollidersOfOneObjectAndItsChildrenDoNotPairButStrangersDo()
    {
        using var s = new Scene();
        var body = s.Add("body", new CapsuleCollider(), Vector3.Zero);
        var sense = new SceneObject("sense");
        sense.AddComponent(new SphereCollider { IsTrigger = true, Radius = 3f });
        sense.AddComponent(new TriggerLog(s.Log, "sense"));
        // The child enters the world through its parent and is not added separately. Its sphere
        // surrounds the body's own colliders, so a pairing within the family would show up in the
        // log.
        sense.Transform.SetParent(body.Transform);
        body.AddComponent(new BoxCollider { IsTrigger = true });
        s.Add("stranger", new SphereCollider(), new Vector3(2f, 0f, 0f));

        s.PhysicsStep();
        // The body's listener logs no enter: its capsule and box pair neither with each other nor
        // with the child's sphere, and the child's overlap with the stranger is reported on the
        // child, not on its parent.
        Assert.Equal(["sense:enter:stranger", "stranger:enter:sense"], s.Take().Where(l => l.Contains(":enter:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Many rows come in pairs just either side of contact. A ball at (1.2, 0, 1.2) is 1.2 * sqrt 2
    /// - 1 = 0.70 from the turned box, more than its radius of 0.5, while at (1, 0, 1) it is 0.41
    /// away. The unit box at 1.25 has its nearest edge at 0.75 + 0.75 = 1.5, outside sqrt 2 =
    /// 1.414; at 1.2 that sum is 1.4 and it touches.
    /// </summary>
    public static TheoryData<string, Vector3, string, bool> Shapes => new()
    {
        // The volume is a box of 2 x 2 x 2 turned 45 degrees about y: a diamond |x| + |z| <= sqrt 2 in plan.
        { "sphere", new(1.2f, 0f, 1.2f), "turned box", false },
        { "sphere", new(1f, 0f, 1f), "turned box", true },
        { "sphere", new(1.85f, 0f, 0f), "turned box", true },
        { "sphere", new(1.2f, 1.2f, 1.2f), "turned box", false },
        { "capsule", new(1.2f, 0f, 1.2f), "turned box", false },
        { "capsule", new(1f, 0f, 1f), "turned box", true },
        { "capsule", new(0f, 2.4f, 0f), "turned box", false },
        { "capsule", new(0f, 1.9f, 0f), "turned box", true },
        { "box", new(1.25f, 0f, 1.25f), "turned box", false },
        { "box", new(1.2f, 0f, 1.2f), "turned box", true },
        { "mesh", new(0f, 0f, 0f), "turned box", true },
        { "mesh", new(1.25f, 0f, 1.25f), "turned box", false },
        { "mesh", new(1.2f, 0f, 1.2f), "turned box", true },
        // The volume is a ball of radius 1 at the origin.
        { "sphere", new(1.45f, 0f, 0f), "ball", true },
        { "box", new(1.45f, 1.45f, 0f), "ball", false },
        { "box", new(1.45f, 0.3f, 0f), "ball", true },
        { "capsule", new(0f, 1.9f, 0f), "ball", true },
        { "capsule", new(1.3f, 1.3f, 0f), "ball", false },
        { "mesh", new(0f, 0.95f, 0f), "ball", true },
        { "mesh", new(0f, 1.05f, 0f), "ball", false },
        // A closed box of triangles, 5 on a side; a mesh has no inside.
        { "sphere", new(0f, 0f, 0f), "mesh box", false },
        { "sphere", new(0f, 2.9f, 0f), "mesh box", true },
        { "capsule", new(0f, 0f, 3.2f), "mesh box", false },
        { "capsule", new(0f, 0f, 2.9f), "mesh box", true },
        { "box", new(0f, 0f, 3.1f), "mesh box", false },
        { "box", new(0f, 0f, 2.9f), "mesh box", true },
        { "mesh", new(0f, 0f, 0f), "mesh box", false },
        { "mesh", new(0f, 0f, 2.5f), "mesh box", true },
        { "mesh", new(0f, 0f, 3.1f), "mesh box", false },
    };

    /// <summary>
    /// Shapes whose boxes overlap but which do not touch, and ones that just do. The moving shapes: a ball
    /// of radius 0.5, an upright capsule 2 tall with radius 0.5, a unit box, a flat 1 x 1 quad mesh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void OverlapIsTestedOnTheShapesNotOnTheirBoxes(string mover, Vector3 at, string volume, bool overlaps)
    {
        using var s = new Scene();
        Collider v = volume switch
        {
            "turned box" => new BoxCollider { IsTrigger = true, Size = new Vector3(2f) },
            "ball" => new SphereCollider { IsTrigger = true, Radius = 1f },
            _ => MeshBox(trigger: true, 5f),
        };
        var vol = s.Add("volume", v, Vector3.Zero);
        // Turned after it was added but before the first step, so the step has to test the box as
        // it now stands.
        if (volume == "turned box") vol.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        Collider m = mover switch
        {
            "sphere" => new SphereCollider { Radius = 0.5f },
            "capsule" => new CapsuleCollider { Radius = 0.5f, Height = 2f },
            "box" => new BoxCollider(),
            _ => Quad(),
        };
        s.Add("mover", m, at);
        s.PhysicsStep();
        // Only the volume's enter is looked for; the other calls of the step do not matter here.
        Assert.Equal(overlaps, s.Take().Contains("volume:enter:mover"));
    }

    /// <summary>A closed box of triangles, <paramref name="size"/> on a side.</summary>
    internal static MeshCollider MeshBox(bool trigger, float size)
    {
        // With the faces in one sub-mesh, GetTriangles(0) returns the triangles of the whole box.
        // The positions are copied to an array before scaling, so the mesh keeps its own.
        var mesh = Mesh.CreateBox(facesAsSubMeshes: false);
        var positions = mesh.Positions.ToArray();
        for (var i = 0; i < positions.Length; i++) positions[i] *= size;
        var c = new MeshCollider { IsTrigger = trigger };
        c.SetTriangles(positions, mesh.GetTriangles(0));
        return c;
    }

    /// <summary>A 1 x 1 quad in the xz plane.</summary>
    internal static MeshCollider Quad(float size = 1f)
    {
        var h = size * 0.5f;
        var c = new MeshCollider();
        // Two triangles that share the diagonal from corner 0 to corner 2.
        c.SetTriangles([new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h), new(-h, 0f, h)], [0, 1, 2, 0, 2, 3]);
        return c;
    }
}
