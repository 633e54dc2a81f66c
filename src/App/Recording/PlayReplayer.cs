using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Platform;

namespace Curbside.App.Recording;

/// <summary>Feeds a recording's input into a world, frame by frame, as the host would have.</summary>
public sealed class PlayReplayer
{
    readonly PlayRecording rec;
    int nextTap, nextScreen;
    readonly HashSet<string> keysHeld = new(StringComparer.Ordinal);
    readonly List<string> released = new();
    static readonly List<string> noKeys = new();

    /// <summary>The frame about to be played.</summary>
    public long frame { get; private set; }

    public PlayReplayer(PlayRecording rec) { this.rec = rec; }

    /// <summary>Frames to play: the recorded count, or for a play cut off (a crash) ten seconds past its last input.</summary>
    public long frameCount
    {
        get
        {
            if (rec.frames is long n) return n;
            if (rec.deltas != null) return rec.deltas.Count;
            long last = rec.taps.Count > 0 ? rec.taps[^1].frame : 0;
            return last + 1 + (long)Math.Ceiling(10f / rec.frameTime);
        }
    }

    /// <summary>The step of frame <paramref name="f"/>: its own when the play kept one, else the fixed one.</summary>
    public float StepOf(long f) => rec.deltas is { } d && f < d.Count ? d[(int)f] : rec.frameTime;

    /// <summary>Call just before stepping the world for the next frame.</summary>
    public void Feed(World world)
    {
        PlayState.lastFrame = frame;
        while (nextScreen < rec.screens.Count && rec.screens[nextScreen].frame <= frame)
        {
            var s = rec.screens[nextScreen++];
            world.screenWidth = s.width;
            world.screenHeight = s.height;
        }
        var input = world.inputState;
        while (nextTap < rec.taps.Count && rec.taps[nextTap].frame <= frame)
        {
            var e = rec.taps[nextTap++];
            var p = new Vector2(e.x, e.y);
            if (e.down)
            {
                input.SetPointer(p, true);
                if (!e.held) input.SetPointer(p, false);
            }
            else if (e.up) input.SetPointer(p, false);
            else input.SetPointer(p, e.held);

            var held = e.keysHeld ?? noKeys;
            foreach (var k in held)
                if (keysHeld.Add(k) && Enum.TryParse<Key>(k, out var key)) input.QueueKey(key, true);
            // Kept lists: the replayed taps are part of the frames a benchmark counts.
            released.Clear();
            foreach (var k in keysHeld)
                if (!held.Contains(k)) released.Add(k);
            foreach (var k in released)
            {
                keysHeld.Remove(k);
                if (Enum.TryParse<Key>(k, out var key)) input.QueueKey(key, false);
            }
            if (e.keysDown != null)
                foreach (var k in e.keysDown)
                    if (!held.Contains(k) && Enum.TryParse<Key>(k, out var key)) { input.QueueKey(key, true); input.QueueKey(key, false); }
        }
        frame++;
    }

    /// <summary>The reachability the game saw at the frame being played.</summary>
    public NetworkReachability OnlineAt(long atFrame)
    {
        var value = NetworkReachability.ReachableViaLocalArea;
        foreach (var o in rec.online)
        {
            if (o.frame > atFrame) break;
            if (Enum.TryParse<NetworkReachability>(o.value, out var v)) value = v;
        }
        return value;
    }
}

/// <summary>
/// The platform of a replay: reachability as the recording saw it, and nothing that reaches outside the
/// process (no addresses opened, no settings programs, no vibration).
/// </summary>
sealed class ReplayPlatform(PlayReplayer replayer) : IPlatform
{
    // Feed has already moved past the frame being stepped.
    public NetworkReachability internetReachability => replayer.OnlineAt(replayer.frame - 1);
    public string appVersion => "replay";
    public string packageId => Identity.Curbside.packageId;
    public string deviceIdSource => "replay";
    public bool OpenUrl(string url) { Log.Info($"Replay: not opening {url}."); return true; }
    public void Vibrate(int ms) { }
    public bool IsPackageInstalled(string packageName) => false;
    public bool OpenNetworkSettings() => true;
}
