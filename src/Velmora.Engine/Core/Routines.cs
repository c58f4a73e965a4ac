using System.Collections;

namespace Velmora.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of scaled seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits while <see cref="KeepWaiting"/> is true; checked once per frame.</summary>
public abstract class CustomYield : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : CustomYield
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile : CustomYield
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    public override bool KeepWaiting => condition();
}

/// <summary>A running timed routine; the handle used to stop it.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component Owner;
    internal readonly string? MethodName;
    internal readonly IEnumerator Root;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal object? WaitTarget;
    internal long ResumeFrame;

    internal Routine(Component owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
        Stack.Push(root);
    }

    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, FixedStep, Custom, Routine, Operation }

/// <summary>Something that finishes later (a background scene load); routines can wait on it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
