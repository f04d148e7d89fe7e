using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc-check")
        {
            // quick check without the harness: the steady-state frame loop must not allocate
            long plain = CoreLoopBench.AllocatedOver(1000);
            long busy = CoreLoopBench.AllocatedOver(1000, busy: true);
            Console.WriteLine($"core loop: {plain} bytes allocated over 1000 frames ({plain / 1000.0:0.##} per frame)");
            Console.WriteLine($"with routines, delayed calls and toggling: {busy} bytes over 1000 frames ({busy / 1000.0:0.##} per frame)");
            return plain == 0 && busy == 0 ? 0 : 1;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
