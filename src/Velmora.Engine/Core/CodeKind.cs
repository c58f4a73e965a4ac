namespace Velmora.Engine;

/// <summary>How this process runs the game's code: compiled while it runs (the JIT) or compiled ahead into a native
/// executable.</summary>
public static class CodeKind
{
    /// <summary>
    /// True when methods are compiled while the game runs (`dotnet run`, the tests, a JIT build); false in the
    /// native executable. <see cref="System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled"/> cannot
    /// tell them apart: the desktop project's PublishAot turns dynamic code off in the JIT build's runtime settings
    /// too, so it is false in both. The JIT's own count can: a native executable has compiled nothing, and a JIT
    /// process has compiled its entry point before any of this runs.
    /// </summary>
    public static bool CompiledWhileRunning { get; } = System.Runtime.JitInfo.GetCompiledMethodCount() > 0;
}
