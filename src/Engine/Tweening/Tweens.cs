using System.Numerics;

namespace Curbside.Engine.Tweening;

/// <summary>Starts value, colour, delay and sequence tweens, and kills tweens, on the current world's <see cref="TweenRunner"/>.</summary>
public static class Tweens
{
    /// <summary>The ease a tween gets when none is set.</summary>
    public static Ease defaultEase
    {
        get => World.Current?.tweens.defaultEase ?? Ease.OutQuad;
        set => Runner.defaultEase = value;
    }

    internal static TweenRunner Runner => World.Current?.tweens ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Animates a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="set"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set)
    {
        var c = Runner.Rent(TweenKind.Float, duration, null);
        c.fromF = from;
        c.toF = to;
        c.setFloat = set;
        return new Tween(c);
    }

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> set)
    {
        var c = Runner.Rent(TweenKind.Vector, duration, null);
        c.fromV = from;
        c.toV = to;
        c.setVector = set;
        return new Tween(c);
    }

    /// <summary>Fades from the colour <paramref name="get"/> returns when the tween starts to <paramref name="to"/>.</summary>
    public static Tween Color(Func<Color> get, Action<Color> set, Color to, float duration)
    {
        var c = Runner.Rent(TweenKind.Color, duration, null);
        c.getColor = get;
        c.setColor = set;
        c.toC = to;
        return new Tween(c);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, before the tween's own OnComplete.</summary>
    public static Tween Delay(float seconds, Action action)
    {
        var c = Runner.Rent(TweenKind.Empty, seconds, null);
        c.callback = action;
        return new Tween(c);
    }

    public static Sequence Sequence()
    {
        var c = Runner.Rent(TweenKind.Sequence, 0f, null);
        c.ease = Ease.Linear;
        return new Sequence(c);
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (a game object also matches its transform's
    /// tweens), including those inside sequences; with <paramref name="complete"/> each first jumps to its end.
    /// </summary>
    public static void Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Stops every tween where it is, without callbacks.</summary>
    public static void KillAll() => Runner.KillAll();
}
