/*
 * Measures managed memory allocated by the physics system, both in steady play and when a pooled
 * object is first switched on. The pattern is to build the scene, run it until internal lists have
 * grown, read the thread's allocation counter, do the work and read it again before any assertion
 * can allocate. The Physics alias inside the namespace is needed because the bare name would
 * otherwise mean the test namespace.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

/// <summary>Counts contacts without allocating, so that only the engine's own allocations are measured.</summary>
public sealed class ContactCounter : Behaviour
{
    /// <summary>
    /// Plain counters on the component itself, summed once measuring has ended.
    /// </summary>
    public int enters, exits;
    protected internal override void OnTriggerEnter(Collider other) => enters++;
    protected internal override void OnTriggerExit(Collider other) => exits++;
}

public class AllocationTests : PhysicsTest
{
    [Fact]
    public void Steps_with_contacts_debris_and_queries_allocate_nothing_in_steady_play()
    {
        var system = Physics.Current;
        Box("road", new Vector3(0, -0.5f, 50), new Vector3(8, 1, 120));
        // Ten columns 0.8 apart and thirty rows 3 apart, with the boxes resting on the road
        // surface at height 0.
        for (int i = 0; i < 300; i++)
            Box("piece", new Vector3((i % 10) * 0.8f - 3.6f, 0.25f, (i / 10) * 3f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true)
                .GameObject.AddComponent<ContactCounter>();
        var bullets = new List<Transform>();
        // Bullets share the pieces' ten columns and height, so moving along Z carries them through
        // row after row.
        for (int i = 0; i < 20; i++)
        {
            var b = Sphere("bullet", new Vector3((i % 10) * 0.8f - 3.6f, 0.25f, -(i / 10) * 2f), 0.05f, trigger: true);
            Kinematic(b);
            b.GameObject.AddComponent<ContactCounter>();
            bullets.Add(b.Transform);
        }
        var debris = new List<Rigidbody>();
        for (int i = 0; i < 10; i++)
        {
            var d = Box("debris", new Vector3(i - 5f, 2f, 20f), new Vector3(0.3f, 0.3f, 0.3f));
            debris.Add(d.GameObject.AddComponent<Rigidbody>());
        }
        // The caller owns these result buffers and reuses them every frame, so the NonAlloc
        // queries have no need to create arrays.
        var hits = new RaycastHit[8];
        var found = new Collider[30];

        // Called directly and never turned into a delegate, so its captured variables need no heap
        // object per call.
        void Frame(int f)
        {
            for (int i = 0; i < bullets.Count; i++)
            {
                var p = bullets[i].Position;
                // A lap from -2 to past 95 takes about 131 frames, so each half of the run holds
                // roughly three laps of contacts being made and broken.
                p.Z = p.Z > 95f ? -2f : p.Z + 0.75f;
                bullets[i].Position = p;
            }
            // A blast every 50 frames stirs the debris again, so the run is not measured with all
            // of it at rest.
            if (f % 50 == 0)
                for (int i = 0; i < debris.Count; i++) debris[i].AddExplosionForce(6f, new Vector3(0, 0, 20), 10f, 0.5f, ForceMode.VelocityChange);
            system.Step(0.02f);
            Physics.SyncTransforms();
            Physics.Raycast(new Vector3(0, 0.25f, -5), Vector3.UnitZ, out _, 20f);
            Physics.SphereCast(new Vector3(0, 3, 10), 0f, -Vector3.UnitY, out _, 100f);
            Physics.SphereCastNonAlloc(new Vector3(0, 0.25f, -5), 0.2f, Vector3.UnitZ, hits, 20f);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 30), 3f, found);
        }

        for (int f = 0; f < 400; f++) Frame(f);   // warm up: every list has grown to its size
        // Read before the counter so that nothing but the frames falls between the two readings.
        int contactsBefore = system.ContactCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frame numbers carry on from the warm-up, which keeps the blasts on the same rhythm.
        for (int f = 400; f < 800; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var counters = new List<ContactCounter>();
        EngineObject.FindObjectsByType(counters);
        Assert.True(counters.Sum(c => c.enters) > 1000);   // the loop really made and broke contacts
        Assert.True(counters.Sum(c => c.exits) > 1000);
        // Checks that the contacts held at that moment stay few, rather than piling up as bullets
        // leave pieces.
        Assert.InRange(contactsBefore, 0, 100);
    }
    [Fact]
    public void A_body_with_two_colliders_allocates_nothing_when_first_enabled()
    {
        // As a pooled tape piece is made: switched off, a trigger and a body on the root, a solid box on a child.
        static GameObject Piece(float z)
        {
            var root = new GameObject("piece");
            // Switched off before any component is added, so the first enabling is left for the
            // measured call.
            root.SetActive(false);
            root.Transform.Position = new Vector3(0f, 0.25f, z);
            root.AddComponent<BoxCollider>().isTrigger = true;
            root.AddComponent<Rigidbody>().isKinematic = true;
            root.CreateChild("Body").AddComponent<BoxCollider>();
            return root;
        }
        // The first piece grows the system's own lists; the second is one the pool hands out for the first time.
        var first = Piece(0f);
        first.SetActive(true);
        Host.Step();
        first.SetActive(false);
        // Built before the counter is read, so creating the objects and components is not counted,
        // just enabling them.
        var second = Piece(5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        second.SetActive(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Looked up after measuring, since the returned array is itself an allocation. It confirms
        // that the piece really has both colliders.
        Assert.Equal(2, second.GetComponentsInChildren<Collider>().Length);
    }
}
