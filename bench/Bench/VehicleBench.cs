/*
 * Times one fixed load, sprung cars swaying over flat ground beside a field of static blocks, in
 * two simulations and prints them side by side. Run calls Measure for each car count; Measure runs
 * the engine scene first, then a hand-written Jitter2 loop with the same layout, masses and spring
 * rates. Both take positions from CarSpot, StaticSpot and WheelSpots, so a change there moves the
 * two together, while masses, sizes and spring numbers are repeated in each and must be kept equal
 * by hand. Each side runs untimed warm-up steps, then measures time and bytes allocated on the
 * calling thread.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// The vehicle physics step: N cars (a dynamic box on four wheel colliders, pushed every step) on flat
/// ground among 200 static colliders, through the engine's physics world; beside it a bare Jitter2 loop
/// with the same bodies, four rays and four spring pushes per car. Run with --vehicles.
/// </summary>
public static class VehicleBench
{
    public const float Dt = 0.02f;
    public static readonly int[] CarCounts = { 1, 8, 32, 128 };

    public readonly record struct Result(int cars, double engineStepsPerSecond, double bareStepsPerSecond, double engineBytesPerStep, double bareBytesPerStep)
    {
        /// <summary>
        /// Simulated seconds per wall second: 5000 steps/s at 0.02 s each is 100 times real time.
        /// </summary>
        public double EngineRealTime => engineStepsPerSecond * Dt;
        public double BareRealTime => bareStepsPerSecond * Dt;
        /// <summary>
        /// Above 1 means the bare loop is the faster one.
        /// </summary>
        public double Ratio => bareStepsPerSecond / engineStepsPerSecond;
    }

    /// <summary>
    /// Rows of 16, 8 m apart in x and 10 m in z. Car 17 lands at (-52, 0.75, -30), and 128 cars
    /// fill eight rows, ending at z = 30.
    /// </summary>
    private static Vector3 CarSpot(int i) => new((i % 16) * 8f - 60f, 0.75f, (i / 16) * 10f - 40f);

    /// <summary>
    /// Ten rows of 20 from z = 60 to 168, beyond the last car row at z = 30 plus its 3 m swing. The
    /// height 0.5 rests a 1 m cube on the ground, whose top is at y = 0.
    /// </summary>
    private static Vector3 StaticSpot(int k) => new((k % 20) * 9f - 86f, 0.5f, (k / 20) * 12f + 60f);

    private static readonly (float x, float z)[] WheelSpots = { (-0.76f, 1.3f), (0.76f, 1.3f), (-0.76f, -1.3f), (0.76f, -1.3f) };

    /// <summary>
    /// Pushes its car at the wheels toward a point that swings back and forth over its own patch of
    /// ground (as tyre forces would), so the cars stay apart and off the blocks however long the run.
    /// </summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Set by MeasureEngine after AddComponent; it must be there before the first frame runs
        /// FixedUpdate.
        /// </summary>
        public Engine.RigidBody rb = null!;
        public Vector3 home;
        public float phase;
        public override void FixedUpdate()
        {
            phase += Dt;
            var target = home + new Vector3(0, 0, 3f * MathF.Sin(phase * 0.8f));
            // A damped pull split over four wheels: the whole car is asked for 2 m/s² per metre of
            // error, less 2 m/s² per m/s of speed. At rest 1 m off target, a 1200 kg car gets 600
            // N at each wheel.
            var f = ((target - rb.position) * 2f - rb.velocity * 2f) * (rb.mass / 4f);
            // Height is left to the suspension; otherwise the pull toward home's y of 0.75 would
            // carry part of the weight.
            f.Y = 0f;
            for (int k = 0; k < 4; k++)
            {
                var p = rb.transform.TransformPoint(new Vector3(WheelSpots[k].x, -0.3f, WheelSpots[k].z));
                rb.AddForceAtPosition(f, p);
            }
        }
    }

    public static Result Measure(int cars, int warmup, int steps)
    {
        var (engineRate, bytes) = MeasureEngine(cars, warmup, steps);
        // Must come before the Result is built, because this call fills bareBytes.
        double bareRate = MeasureBare(cars, warmup, steps);
        return new Result(cars, engineRate, bareRate, bytes, bareBytes);
    }

    private static (double rate, double bytes) MeasureEngine(int cars, int warmup, int steps)
    {
        var rt = new Runtime(new BuildList().Add("bench", () => { }));
        rt.LoadNow(0);
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        for (int k = 0; k < 200; k++)
        {
            var o = new SceneObject("block" + k);
            o.transform.position = StaticSpot(k);
            o.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < cars; i++)
        {
            var body = new SceneObject("car" + i);
            body.transform.position = CarSpot(i);
            var box = body.AddComponent<BoxCollider>();
            box.size = new Vector3(1.6f, 0.5f, 3.8f);
            box.center = new Vector3(0, 0.3f, 0);
            var rb = body.AddComponent<Engine.RigidBody>();
            rb.mass = 1200f;
            rb.maxAngularVelocity = 14f;
            foreach (var (x, z) in WheelSpots)
            {
                var wo = new SceneObject("wheel");
                wo.transform.SetParent(body.transform, false);
                wo.transform.localPosition = new Vector3(x, 0f, z);
                var w = wo.AddComponent<WheelCollider>();
                w.radius = 0.31f;
                w.suspensionDistance = 0.2f;
                w.suspensionSpring = new JointSpring { spring = 35000f, damper = 3500f, targetPosition = 0.42f };
                // Far too small to move the car; Driver's forces do that.
                w.motorTorque = 1e-5f;
            }
            var d = body.AddComponent<Driver>();
            d.rb = rb;
            d.home = CarSpot(i);
            // Staggers the cars' swings; MeasureBare uses the same 0.37 per car.
            d.phase = i * 0.37f;
        }
        for (int i = 0; i < warmup; i++) rt.Frame(Dt);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) rt.Frame(Dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return (steps / sw.Elapsed.TotalSeconds, bytes / (double)steps);
    }

    /// <summary>
    /// Second result of MeasureBare, overwritten on each call, so read it straight after.
    /// </summary>
    private static double bareBytes;

    private static double MeasureBare(int cars, int warmup, int steps)
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0) };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int k = 0; k < 200; k++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1, 1, 1));
            var p = StaticSpot(k);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.MotionType = MotionType.Static;
        }
        var bodies = new JBody[cars];
        for (int i = 0; i < cars; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.6f, 0.5f, 3.8f), new JVector(0, 0.3f, 0)));
            b.SetMassInertia(1200f);
            var p = CarSpot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            bodies[i] = b;
        }
        var own = new HashSet<JBody>(bodies);
        // Rays skip all the cars' bodies, not just the one casting, so a wheel finds only the
        // ground or a block.
        DynamicTree.RayCastFilterPre pre = proxy => proxy is not RigidBodyShape s || !own.Contains(s.RigidBody);
        float phase = 0f;
        void Step()
        {
            phase += Dt;
            for (int i = 0; i < cars; i++)
            {
                var b = bodies[i];
                var home = CarSpot(i);
                float ph = phase + i * 0.37f;
                // Taking the body's own height as target leaves no vertical error; zeroing drive.Y
                // below also drops the vertical damping term.
                var target = new JVector(home.X, b.Position.Y, home.Z + 3f * MathF.Sin(ph * 0.8f));
                var drive = ((target - b.Position) * 2f - b.Velocity * 2f) * (1200f / 4f);
                drive.Y = 0f;
                var q = b.Orientation;
                var up = JVector.Transform(JVector.UnitY, q);
                var fwd = JVector.Transform(JVector.UnitZ, q);
                var right = JVector.Transform(JVector.UnitX, q);
                for (int k = 0; k < 4; k++)
                {
                    var origin = b.Position + JVector.Transform(new JVector(WheelSpots[k].x, 0f, WheelSpots[k].z), q);
                    // The reach is wheel radius 0.31 plus travel 0.2. A wheel that hits nothing
                    // gives neither spring force nor drive.
                    if (!world.DynamicTree.RayCast(origin, -up, 0.51f, pre, null, out _, out var n, out float lambda)) continue;
                    // Spring compression: 0 at full reach (lambda 0.51), 0.2 when lambda equals
                    // the radius. At rest each wheel bears 1200 × 9.81 / 4 = 2943 N, so x is about
                    // 0.084 and lambda about 0.426.
                    float x = 0.2f - (lambda - 0.31f);
                    var v = b.Velocity + JVector.Cross(b.AngularVelocity, origin - b.Position);
                    // The clamp keeps the spring from pulling the car down: at x = 0.1 and rising
                    // 1 m/s, 3500 - 3500 gives 0, and a faster rise would go negative.
                    float f = MathF.Max(0f, 35000f * x - 3500f * JVector.Dot(v, n));
                    var push = n * f + drive;
                    var arm = origin - b.Position;
                    // Force times step over mass, written straight into the velocity, so the next
                    // wheel's damping already sees this wheel's push.
                    b.Velocity += push * (Dt / 1200f);
                    b.AngularVelocity += JVector.Transform(JVector.Cross(arm, push) * Dt, b.Data.InverseInertiaWorld);
                }
            }
            // Single-threaded, so the step's work stays on the thread whose allocations are
            // counted.
            world.Step(Dt, false);
        }
        for (int i = 0; i < warmup; i++) Step();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) Step();
        sw.Stop();
        bareBytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)steps;
        return steps / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Only reports: the exit code is 0 whatever the figures, and the arguments are not read.
    /// </summary>
    public static int Run(string[] args)
    {
        Log.ToConsole = false;
        Measure(1, 300, 1000);   // a throwaway run: the first one in a process pays for cold caches
        Console.WriteLine("cars  engine steps/s  x real time  bare Jitter2 steps/s  x real time  bare/engine  engine bytes/step  bare bytes/step");
        foreach (int n in CarCounts)
        {
            // Big counts take fewer steps to bound the run time: 128 cars run 600 steps, 12
            // simulated seconds, after 300 of warm-up.
            int steps = n >= 128 ? 600 : n >= 32 ? 1500 : n >= 8 ? 3000 : 1500;
            var r = Measure(n, 300, steps);
            Console.WriteLine($"{n,4}  {r.engineStepsPerSecond,14:0}  {r.EngineRealTime,11:0.0}  {r.bareStepsPerSecond,20:0}  {r.BareRealTime,11:0.0}  {r.Ratio,11:0.00}  {r.engineBytesPerStep,17:0.##}  {r.bareBytesPerStep,15:0.##}");
        }
        return 0;
    }
}
