namespace Velmora.Engine;

/// <summary>How this process runs the game's code: compiled while it runs (the JIT) or compiled ahead into a native
/// executable.</summary>
public static class CodeKind
{
    /// <summary>
    /// True when methods are compiled while the game runs (`dotnet run`, the tests, a JIT build); false in the
    /// native executable. Read from the JIT's own count (a native executable has compiled nothing; a JIT process
    /// has compiled its entry point before any of this runs), so it holds whatever feature switches the runtime
    /// settings carry: <see cref="System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled"/> follows
    /// them, and a build with the native build's switches would say "ahead" while running on the JIT.
    /// </summary>
    public static bool CompiledWhileRunning { get; } = System.Runtime.JitInfo.GetCompiledMethodCount() > 0;
}
