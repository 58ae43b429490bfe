/*
 * Ties each bench's name to the method that runs it by handing both to Program.Register;
 * RegisterAll itself starts no bench.
 */
namespace Kestrova.Bench;

/// <summary>One line per bench file: add yours here (e.g. Program.Register("physics", PhysicsBench.Run);).</summary>
internal static class BenchRegistry
{
    public static void RegisterAll()
    {
        Program.Register("tweens", TweenBench.Run);
        Program.Register("render", RenderBench.Run);
        // ContentBench.Run takes no arguments while EyeBench.Run takes a string array, so
        // Program.Register has to accept both shapes of method.
        Program.Register("content", ContentBench.Run);
        Program.Register("physics", PhysicsBench.Run);
        Program.Register("ui", UIBench.Run);
        Program.Register("eyes", EyeBench.Run);
        Program.Register("level", LevelBench.Run);
        Program.Register("alloc", AllocationBench.Run);
        Program.Register("startup", StartupBench.Run);
        Program.Register("bodies", BodyLimitBench.Run);
        Program.Register("memory", MemoryBench.Run);
        Program.Register("sim", SimBench.Run);
        Program.Register("solve", SolveBench.Run);
    }
}
