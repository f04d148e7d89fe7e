using System.Diagnostics;
using Drivon;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The test track headless with the autoplay bot driving (its lap, then random keys) and the mix
/// written to a WAV file, as `--headless --autoplay --scene VehicleLab --audio-out FILE` runs it: the
/// bytes allocated per frame in the steady state, and the frame time with the car's sound on against
/// the same drive with it off, alternated in one process. Run with --vehicle-audio [frames].
/// </summary>
public static class VehicleAudioBench
{
    public const float Dt = 1f / 60f;
    /// <summary>Past the scripted lap, its car swap and its reset.</summary>
    public const int Warmup = 1200;
    /// <summary>Runs with the sound on and off, alternated.</summary>
    public const int Pairs = 5;

    public readonly record struct Result(bool audio, int frames, long bytes, int framesAllocating, long maxFrameBytes,
        double seconds, int oneShots, int voicesAtEnd, long wavFrames)
    {
        public double BytesPerFrame => (double)bytes / frames;
        public double MsPerFrame => seconds * 1000.0 / frames;
    }

    public static Result Measure(bool audio, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vehicle-audio-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var o = HostOptions.Parse(new[] { "--headless", "--autoplay", "--scene", "VehicleLab", "--seed", "3" });
            o.dataDir = dir;
            var host = new GameHost(o, GameBuild.Create(), GameSetup.Configure);
            Log.ToConsole = false;
            using var wav = new AudioFileOutput(Path.Combine(dir, "lab.wav"));
            AudioSystem.SharedOutput = wav;
            if (!host.Start()) throw new InvalidOperationException("the test track did not start");
            var rt = host.runtime;
            int shots = 0;
            VehicleAudio? hooked = null;
            void Hook()
            {
                var lab = EngineObject.FindObjectOfType<VehicleLab>();
                // the lab writes its speed line every frame (a new string): not the sound's, left out
                if (lab != null) lab.hud = null;
                var a = lab?.car?.GetComponent<VehicleAudio>();
                if (a == null || ReferenceEquals(a, hooked)) return;
                hooked = a;
                if (!audio) a.enabled = false;
                a.oneShotPlayed += (_, _, _, _) => shots++;
            }
            for (int i = 0; i < Warmup; i++) { rt.Frame(Dt); Hook(); }
            shots = 0;
            long total = 0, most = 0;
            int allocating = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Frame(Dt);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                total += b;
                if (b > 0) { allocating++; most = Math.Max(most, b); }
            }
            sw.Stop();
            Hook();
            if (rt.ExceptionCount > 0) throw new InvalidOperationException($"{rt.ExceptionCount} exceptions");
            var r = new Result(audio, frames, total, allocating, most, sw.Elapsed.TotalSeconds, shots,
                rt.GetSystem<AudioSystem>().PlayingVoiceCount, wav.Writer.Frames);
            AudioSystem.SharedOutput = null;
            return r;
        }
        finally
        {
            AudioSystem.SharedOutput = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A car scraping along a long wall with one side (steered into it, throttle held), so the drag loop,
    /// scratches and impacts keep playing: bytes allocated per 0.02 s frame after a warm-up.
    /// </summary>
    public static (long bytes, int frames, int framesAllocating, int oneShots, int wallSeconds) Scrape(int frames, bool audioOn = true)
    {
        var rt = new Runtime(new BuildList().Add("wall", () => { }));
        rt.LoadNow(0);
        Time.fixedDeltaTime = 0.02f;
        var g = new SceneObject("Ground");
        g.transform.position = new System.Numerics.Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(400f, 1f, 8000f);
        var wall = new SceneObject("Wall");
        wall.transform.position = new System.Numerics.Vector3(1.25f, 0.6f, 2000f);
        wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.5f, 1.2f, 4200f);
        var car = CarBuilder.BuildVehicle(CarCatalogue.All[0], "Car");
        car.GetComponent<VehicleStandardInput>()!.enabled = false;
        var vc = car.GetComponent<VehicleController>()!;
        var audio = car.GetComponent<VehicleAudio>()!;
        int shots = 0;
        audio.oneShotPlayed += (_, _, _, _) => shots++;
        if (!audioOn) audio.enabled = false;
        for (int i = 0; i < 50; i++) rt.Frame(0.02f);
        car.GetComponent<Engine.RigidBody>()!.velocity = new System.Numerics.Vector3(0f, 0f, 10f);
        vc.steerInput = 0.5f;
        vc.throttleInput = 0.6f;
        for (int i = 0; i < 300; i++) rt.Frame(0.02f);
        shots = 0;
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(0.02f);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            total += b;
            if (b > 0) allocating++;
        }
        if (!(vc.localDragVelocity.Length() > 0.5f)) Console.WriteLine("  (the car no longer scrapes the wall at the end)");
        return (total, frames, allocating, shots, (int)(frames * 0.02f));
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 1800;
        Measure(true, 300);   // the JIT's throwaway run
        var on = new List<Result>();
        var off = new List<Result>();
        for (int k = 0; k < Pairs; k++)
        {
            on.Add(Measure(true, frames));
            off.Add(Measure(false, frames));
        }
        foreach (var r in on.Concat(off))
            Console.WriteLine($"sound {(r.audio ? "on " : "off")}: {r.frames} frames after {Warmup}, {r.bytes} bytes ({r.BytesPerFrame:0.##} per frame, " +
                              $"{r.framesAllocating} frames allocated, the most {r.maxFrameBytes}), {r.MsPerFrame:0.000} ms per frame, " +
                              $"{r.oneShots} one-shots, {r.voicesAtEnd} voices playing at the end, {r.wavFrames} frames of sound written");
        double medOn = on.Select(r => r.MsPerFrame).OrderBy(x => x).ElementAt(Pairs / 2);
        double medOff = off.Select(r => r.MsPerFrame).OrderBy(x => x).ElementAt(Pairs / 2);
        var ratios = on.Zip(off, (a, b) => a.MsPerFrame / b.MsPerFrame).OrderBy(x => x).ToList();
        Console.WriteLine($"on/off of each pair: {string.Join(", ", ratios.Select(x => x.ToString("0.00")))}");
        Console.WriteLine($"median frame: {medOn:0.000} ms with the car's sound, {medOff:0.000} ms without ({medOn / medOff:0.00}x)");
        Scrape(200);
        var sc = Scrape(frames);
        var quiet = Scrape(frames, audioOn: false);
        Console.WriteLine($"scraping a wall, sound on: {sc.bytes} bytes over {sc.frames} frames ({(double)sc.bytes / sc.frames:0.##} per frame, " +
                          $"{sc.framesAllocating} frames allocated), {sc.oneShots} one-shots in {sc.wallSeconds} s; sound off: {quiet.bytes} bytes " +
                          $"({quiet.framesAllocating} frames allocated)");
        // the sound's share is what the same drive allocates beyond the silent one
        return on.Zip(off).All(p => p.First.bytes == p.Second.bytes) && sc.bytes == quiet.bytes ? 0 : 1;
    }
}
