using System.Collections;

namespace Engine;

/// <summary>A running routine: an iterator stepped by the engine, resumed as its yields say.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Component Owner;
    internal int OwnerActivation;
    internal RoutineWait Wait;
    internal double WakeTime;
    internal int ResumeFrame;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        OwnerActivation = owner.ActivationId;
        Stack.Push(body);
    }

    /// <summary>True until the routine has finished or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }

    internal bool OwnerGone => Owner.IsDestroyed || !Owner.Live || Owner.ActivationId != OwnerActivation;
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    OtherRoutine,
}
