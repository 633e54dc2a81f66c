using System.Collections;

namespace Curbside.Engine;

/// <summary>A running timed routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal IEnumerator? root;
    internal object? waiting;
    internal double waitUntil;
    internal bool done;
    internal bool atEndOfFrame;
    /// <summary>In the runner's lists; it stays there a little after it is done, until the next sweep.</summary>
    internal bool listed;

    /// <summary>True once the handle has run a routine; a handle made with <c>new</c> waits to be passed to a start.</summary>
    public bool started => root != null;

    public bool isDone => done;
}

/// <summary>Wait this many game seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}
