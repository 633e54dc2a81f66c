using System.Numerics;

namespace Curbside.Engine.Tweening;

/// <summary>
/// Tweens of a transform, world space unless the name says Local; each is filed under the transform, and
/// starts from wherever the transform is when the tween starts. Scale is always the local scale.
/// </summary>
public static class TransformTweens
{
    static Tween Make(Transform t, TweenKind kind, float duration, bool local)
    {
        var c = Tweens.Runner.Rent(kind, duration, t);
        c.local = local;
        return new Tween(c);
    }

    static Tween Move(Transform t, Vector3 to, float duration, bool local)
    {
        var tw = Make(t, TweenKind.Move, duration, local);
        tw.core!.toV = to;
        return tw;
    }

    static Tween MoveAxis(Transform t, int axis, float to, float duration, bool local)
    {
        var tw = Make(t, TweenKind.MoveAxis, duration, local);
        tw.core!.axis = axis;
        tw.core.toF = to;
        return tw;
    }

    static Tween Rotate(Transform t, Quaternion to, float duration, bool local)
    {
        var tw = Make(t, TweenKind.Rotate, duration, local);
        tw.core!.toQ = Quaternion.Normalize(to);
        return tw;
    }

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Move(t, to, duration, false);
    public static Tween TweenMoveX(this Transform t, float to, float duration) => MoveAxis(t, 0, to, duration, false);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => MoveAxis(t, 1, to, duration, false);
    public static Tween TweenMoveZ(this Transform t, float to, float duration) => MoveAxis(t, 2, to, duration, false);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Move(t, to, duration, true);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => MoveAxis(t, 0, to, duration, true);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => MoveAxis(t, 1, to, duration, true);
    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) => MoveAxis(t, 2, to, duration, true);

    /// <summary>Turns the shorter way to the world rotation given by Euler degrees (z, then x, then y).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration) => Rotate(t, MathUtil.Euler(euler), duration, false);

    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) => Rotate(t, MathUtil.Euler(euler), duration, true);

    public static Tween TweenRotateQuaternion(this Transform t, Quaternion to, float duration) => Rotate(t, to, duration, false);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
    {
        var tw = Make(t, TweenKind.Scale, duration, true);
        tw.core!.toV = to;
        return tw;
    }

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Moves through <paramref name="points"/> (world space) at an even speed, from where the transform stands when it starts.</summary>
    public static Tween TweenPath(this Transform t, Vector3[] points, float duration)
    {
        var tw = Make(t, TweenKind.Path, duration, false);
        var c = tw.core!;
        c.path.Add(Vector3.Zero); // the start, read when the tween starts
        c.path.AddRange(points);
        return tw;
    }
}
