using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>
/// One scheduled routine: an entry of its scheduler's intrusive list with the wait it is parked on.
/// The starter may keep the node as a handle; a handle that is not null means "the routine runs".
/// </summary>
public sealed class RoutineNode
{
    public RoutineNode? listPrevious;
    public RoutineNode? listNext;
    public IEnumerator? fiber;

    /// <summary>True once the routine has ended by itself (never for a stopped routine).</summary>
    public bool finished;

    /// <summary>Frame number to wait for; -1 = none.</summary>
    public int waitForFrame;

    /// <summary>Clock value to wait for; -1 = none.</summary>
    public float waitForTime;

    /// <summary>Node whose routine must finish first; null = none.</summary>
    public RoutineNode? waitForRoutine;

    /// <summary>When true the node is stepped at every tick whatever its waits.</summary>
    public bool stopped;

    public RoutineNode(IEnumerator? fiber)
    {
        this.fiber = fiber;
        waitForFrame = -1;
        waitForTime = -1f;
    }
}

/// <summary>
/// A list-based cooperative scheduler of resumable routines for one owner. The owner ticks it once
/// per frame with the frame number and a clock value; waits in seconds are measured on that clock,
/// so the same routine waits in real seconds under the game manager and in game seconds under an
/// actor. A routine yields nothing or an int (frames), a float (seconds) or a <see cref="RoutineNode"/>
/// (wait for that routine); anything else is an error.
/// </summary>
public class RoutineScheduler
{
    /// <summary>
    /// The number 0 as a routine yields it (wait until the next tick), made once: <c>yield return 0</c>
    /// boxes a new number every tick, garbage for each routine that runs every frame.
    /// </summary>
    public static readonly object NextTick = 0;

    /// <summary>Head of the list of live nodes; the newest routine is first.</summary>
    public RoutineNode? first;

    /// <summary>Frame number of the last tick (0 before the first).</summary>
    public int currentFrame;

    /// <summary>Clock value of the last tick (0 before the first).</summary>
    public float currentTime;

    /// <summary>Schedules a routine; its first step happens at the owner's next tick. Null starts nothing.</summary>
    public RoutineNode? StartRoutine(IEnumerator? routine)
    {
        if (routine == null) return null;
        var node = new RoutineNode(routine);
        AddRoutine(node);
        return node;
    }

    /// <summary>Links an existing node that has a routine at the head of the list.</summary>
    public RoutineNode? StartRoutine(RoutineNode? node)
    {
        if (node == null || node.fiber == null) return null;
        AddRoutine(node);
        return node;
    }

    /// <summary>Unlinks a node; it is not marked finished, so a routine waiting for it waits for ever.</summary>
    public void StopRoutine(RoutineNode? node)
    {
        if (node == null || node.fiber == null) return;
        RemoveRoutine(node);
    }

    /// <summary>Drops the whole list; the nodes are not marked finished.</summary>
    public void StopAllRoutines() => first = null;

    /// <summary>True when any routine is scheduled.</summary>
    public bool HasRoutines() => first != null;

    /// <summary>
    /// The tick: steps every node whose wait is over, newest first. A routine started during the
    /// tick is not stepped in it.
    /// </summary>
    public void UpdateAllRoutines(int frame, float time)
    {
        currentFrame = frame;
        currentTime = time;
        var node = first;
        while (node != null)
        {
            // Read the successor first: the step may unlink this node.
            var next = node.listNext;
            if (node.stopped)
            {
                UpdateRoutine(node);
            }
            else if (node.waitForFrame >= 1 && node.waitForFrame <= frame)
            {
                node.waitForFrame = -1;
                UpdateRoutine(node);
            }
            else if (node.waitForTime > 0f && node.waitForTime <= time)
            {
                node.waitForTime = -1f;
                UpdateRoutine(node);
            }
            else if (node.waitForRoutine != null && node.waitForRoutine.finished)
            {
                node.waitForRoutine = null;
                UpdateRoutine(node);
            }
            else if (node.waitForFrame == -1 && node.waitForTime == -1f && node.waitForRoutine == null)
            {
                UpdateRoutine(node);
            }
            node = next;
        }
    }

    /// <summary>Steps one node once and parks it on its next wait, using the last tick's frame and time.</summary>
    public void UpdateRoutine(RoutineNode node)
    {
        if (node.fiber == null) return;
        bool moved;
        AllocationMeter.Enter(node.fiber.GetType(), "routine step");
        try
        {
            moved = node.fiber.MoveNext();
        }
        finally
        {
            AllocationMeter.Leave();
        }
        if (!moved)
        {
            node.finished = true;
            RemoveRoutine(node);
            return;
        }
        switch (node.fiber.Current)
        {
            case null:
                SetFrameWait(node, 1);
                break;
            case int frames:
                SetFrameWait(node, frames);
                break;
            case float seconds:
                // A target at or below 0 would match no tick rule (clock still at 0): resume at the next tick instead.
                float target = currentTime + seconds;
                node.waitForTime = target > 0f ? target : float.Epsilon;
                break;
            case RoutineNode other:
                node.waitForRoutine = other;
                break;
            default:
                throw new ArgumentException($"{nameof(RoutineScheduler)}: Unexpected coroutine yield type: {node.fiber.Current.GetType().FullName}");
        }
    }

    private void SetFrameWait(RoutineNode node, int frames)
    {
        // Frame numbers start at 1; a target of 0 or below (before the first tick) means the next tick.
        node.waitForFrame = Math.Max(1, currentFrame + frames);
    }

    private void AddRoutine(RoutineNode node)
    {
        if (first != null)
        {
            node.listNext = first;
            first.listPrevious = node;
        }
        first = node;
    }

    private void RemoveRoutine(RoutineNode node)
    {
        if (first == node)
        {
            first = node.listNext;
            if (first != null) first.listPrevious = null;
        }
        else if (node.listPrevious != null)
        {
            node.listPrevious.listNext = node.listNext;
            if (node.listNext != null) node.listNext.listPrevious = node.listPrevious;
        }
        else
        {
            return; // in no list
        }
        node.listPrevious = null;
        node.listNext = null;
    }

    /// <summary>
    /// A routine for the engine's own routine runner that ends once <paramref name="seconds"/> real
    /// seconds have passed since its first step, whatever the time scale (so it runs on in a pause).
    /// </summary>
    public static IEnumerator WaitForRealSeconds(float seconds)
    {
        float start = Clock.UnscaledTime;
        while (Clock.UnscaledTime < start + seconds) yield return null;
    }
}
