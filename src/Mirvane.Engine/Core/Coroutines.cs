using System.Collections;

namespace Mirvane.Engine.Core;

/// <summary>Something a routine can yield to wait on: it resumes once KeepWaiting is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>Handle of a running routine; yielding it waits until the routine ends.</summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Behaviour? owner;
    internal double resumeAt = double.NegativeInfinity;
    internal bool realTime;
    internal IYieldInstruction? waitingOn;

    public bool IsDone { get; internal set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }
}

/// <summary>Steps every routine once per frame, after Update.</summary>
public sealed class CoroutineScheduler
{
    readonly List<Coroutine> running = new();
    readonly FrameClock time;

    internal CoroutineScheduler(FrameClock time) => this.time = time;

    public int Count => running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        if (!owner.IsAlive() || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.GameObject?.Name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        co.stack.Push(routine);
        Advance(co);
        if (!co.IsDone) running.Add(co);
        return co;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in running)
            if (co.owner == owner) co.Stop();
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var co in running)
            if (co.owner != null && co.owner.gameObject == obj) co.Stop();
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Step()
    {
        int count = running.Count; // routines started this frame wait for the next one
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            if (!co.owner.IsAlive() || !co.owner!.GameObject.ActiveInHierarchy) { co.Stop(); continue; }
            if (co.waitingOn != null)
            {
                if (co.waitingOn.KeepWaiting) continue;
                co.waitingOn = null;
            }
            double now = co.realTime ? time.RealtimeSinceStartup : time.Elapsed;
            if (now + 1e-6 < co.resumeAt) continue; // float steps may fall a hair short of the target
            Advance(co);
        }
        running.RemoveAll(static c => c.IsDone);
    }

    void Advance(Coroutine co)
    {
        co.resumeAt = double.NegativeInfinity;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"[Coroutine] {co.owner?.GetType().Name} on '{co.owner?.GameObject?.Name}': {e}");
                co.Stop();
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.realTime = false;
                    co.resumeAt = time.Elapsed + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.realTime = true;
                    co.resumeAt = time.RealtimeSinceStartup + w.Seconds;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case IYieldInstruction wait:
                    if (!wait.KeepWaiting) continue;
                    co.waitingOn = wait;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        co.IsDone = true;
    }
}
