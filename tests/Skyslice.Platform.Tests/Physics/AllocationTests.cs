/*
 * Measures the heap bytes that physics steps and ray casts allocate on the current thread, and
 * expects none. A warm-up of 200 frames comes first, so that one-time allocations stay out of the
 * measured 200. A kinematic mover keeps crossing a trigger meanwhile, and its entry count proves
 * that the reporting path really ran.
 */
using System.Numerics;
using Skyslice.Platform.Math;
using Skyslice.Platform.Physics;

namespace Skyslice.Platform.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void Steps_and_ray_casts_allocate_nothing_once_running()
    {
        using var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        BoxCollider trigger = s.Box("Trigger", new Vector3(3f, 0.5f, 5f), trigger: true);
        var count = trigger.Object.AddComponent<TriggerCount>();
        for (int i = 0; i < 5; i++)
        {
            PhysicsScene.Body(s.Sphere($"Ball{i}", new Vector3(i, 1f + i, 0f)));
        }
        RigidBody mover = PhysicsScene.Body(s.Sphere("Mover", new Vector3(3f, 0.5f, 5f)), kinematic: true);
        var buffer = new RaycastHit[4];
        var ray = new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY);

        // Integer division switches the place every five frames: i = 4 gives x = 3, inside the
        // trigger, and i = 5 gives x = 8, outside it.
        void Frame(int i)
        {
            // The mover goes in and out of the trigger, so entries are found and reported too.
            mover.Transform.Position = new Vector3(3f + (i / 5 % 2) * 5f, 0.5f, 5f);
            s.Physics.Step(0.02f, s.Runtime);
            s.Physics.Raycast(ray, float.PositiveInfinity, ~0, out _);
            s.Physics.RaycastNonAlloc(ray, buffer, float.PositiveInfinity, ~0);
        }

        for (int i = 0; i < 200; i++)
        {
            Frame(i);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 400; i++)
        {
            Frame(i);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The count includes the warm-up: 400 frames with one entry per ten make 40.
        Assert.Equal(40, count.Entries);
    }

    private sealed class TriggerCount : Skyslice.Platform.Scenes.Component
    {
        public int Entries;

        protected internal override void OnTriggerEnter(Collider other) => Entries++;
    }
}
