namespace WoodenFish.Engine;

/// <summary>
/// What a timed sequence can yield. <c>yield return null</c> waits for the next frame;
/// yielding another <see cref="System.Collections.IEnumerator"/> runs it inline, to its end.
/// </summary>
public abstract class YieldInstruction
{
    internal YieldInstruction()
    {
    }
}

/// <summary>
/// Resumes on the first frame at which the game time since the wait began reaches the
/// duration. The frame the wait began in does not count, and overshoot is not carried over.
/// </summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes at the end of the current frame, after every update, sequence and continuation.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}

/// <summary>Resumes on the first frame after the task has completed (in any way).</summary>
public sealed class WaitForTask : YieldInstruction
{
    public WaitForTask(Task task) => Task = task;

    public Task Task { get; }
}

/// <summary>Resumes on the first frame at which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Shorthands for the waits.</summary>
public static class Wait
{
    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Instance;

    public static WaitForTask For(Task task) => new(task);

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
