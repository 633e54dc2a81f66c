using System.Globalization;
using System.Text;
using Curbside.Engine;
using Curbside.Engine.Storage;
using Curbside.Game;

namespace Curbside.App.Recording;

/// <summary>
/// What a play ended as, as text: the frame, the scene, every preference, and the board (each bus where it
/// stands and what it is doing, the queue, the slots). Two plays that end alike give the same text.
/// </summary>
public static class PlayState
{
    /// <summary>The frame the last replay in this process was playing (where it threw, when it did).</summary>
    // Per thread, not per world: it is read after the replay's world is gone (the replay verb says where it threw),
    // and replays on other threads (the fuzz harness's) keep their own.
    public static long lastFrame { get => frame; internal set => frame = value; }
    [ThreadStatic] static long frame;

    public static string Capture(World world, long frames)
    {
        world.MakeCurrent();
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(ci, $"frames {frames}\n");
        sb.Append(ci, $"time {Time.time.ToString("R", ci)}\n");
        sb.Append(ci, $"scene {SceneManager.GetActiveScene()?.name}\n");
        foreach (var p in PlayRecording.SnapshotPrefs(PlayerPrefs.current))
            sb.Append(ci, $"pref {p.key} = {p.i?.ToString(ci) ?? p.f?.ToString("R", ci) ?? p.s}\n");
        var mng = Mng.ins;
        if (mng != null && !mng.gameObject.isDestroyed)
        {
            var logic = mng.logic;
            sb.Append(ci, $"passengers {logic.countHuman} waiting {logic.humans.Count}\n");
            foreach (var b in mng.pool.buss)
            {
                if (b == null || !b.gameObject.activeInHierarchy) continue;
                var t = b.transform.position;
                sb.Append(ci, $"bus {b.gameObject.name} colour {b.indexColor} at {t.X:0.0000} {t.Y:0.0000} {t.Z:0.0000} move {b.isMove} done {b.isDone} aboard {b.renderer?.humans.Count}\n");
            }
            for (int i = 0; i < logic.slots.Count; i++)
            {
                var s = logic.slots[i];
                if (s == null) continue;
                sb.Append(ci, $"slot {i} bus {s.bus?.gameObject.name} moving {s.busMoving?.gameObject.name} last {s.busLast?.gameObject.name} lock {s.isLock}\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>The first line where two end states differ, or null when they are the same.</summary>
    public static string? FirstDifference(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : "(nothing)";
            var y = i < b.Length ? b[i] : "(nothing)";
            if (x != y) return $"recorded: {x}\nreplayed: {y}";
        }
        return null;
    }
}
