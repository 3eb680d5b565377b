/*
 * Holds the state of one enumerator routine between steps: a stack of nested enumerators and a
 * single current wait, which RoutineScheduler overwrites at each yield and tests in each phase.
 */
using System.Collections;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Routines;

/// <summary>A running enumerator routine, owned by a behaviour. Stopping the owner (disable, destroy) stops it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind waitKind;
    internal double deadline;
    internal int yieldFrame;
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal Routine? awaited;
    internal Task? awaitedTask;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Only clears the flag: a body already inside MoveNext runs on to its next yield, and the
    /// scheduler drops the routine afterwards.
    /// </summary>
    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;
}

internal enum WaitKind
{
    None,
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    FixedUpdate,
    Condition,
    Routine,
    Task,
}
