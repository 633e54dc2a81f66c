using System.Reflection;
using System.Runtime.CompilerServices;
using Curbside.Engine;
using Curbside.Engine.Config;
using Curbside.Engine.Platform;
using Curbside.Engine.Storage;
using Microsoft.Extensions.Configuration;

namespace Curbside.App.Recording;

/// <summary>
/// What a replay borrows from the process, given back whole however the replay ends (played out, refused, thrown):
/// the current world, platform, settings and preference store, and every static the game and its services keep
/// (the managers' <c>ins</c>, the once-per-launch flags, the calendar's day, the ad screen's count). The replay's
/// world is emptied first, so the managers it made let go of their <c>ins</c> as they do on a quit; left
/// standing, a later manager of the same kind took itself for a duplicate and destroyed itself (a remote
/// configuration that was never fetched).
/// </summary>
public sealed class ReplayScope : IDisposable
{
    readonly World? world;
    readonly IPlatform platform;
    readonly IConfiguration settings;
    readonly PrefsStore prefs;
    readonly (FieldInfo field, object? value)[] statics;
    World? replayWorld;
    bool disposed;

    public ReplayScope()
    {
        world = World.Current;
        platform = Platform.current;
        settings = GameSettings.current;
        prefs = PlayerPrefs.current;
        statics = StaticFields.Value.Select(f => (f, f.GetValue(null))).ToArray();
    }

    /// <summary>The world the replay plays in: emptied and disposed when the scope ends.</summary>
    public World Own(World w) => replayWorld = w;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (replayWorld is { } w)
        {
            w.MakeCurrent();
            foreach (var root in w.RootObjects.ToList())
            {
                try { w.DestroyNow(root); }
                catch (Exception e) { Log.Exception(e, $"replay: destroying {root.name}"); }
            }
            w.Dispose();
        }
        foreach (var (field, value) in statics) field.SetValue(null, value);
        Platform.current = platform;
        GameSettings.current = settings;
        PlayerPrefs.Use(prefs);
        // Without a world before, disposing the replay's left none current.
        world?.MakeCurrent();
    }

    /// <summary>
    /// Every static field the game and its services may change while they run. Counters that hand out ids
    /// (the engine's) are not among them: putting one back would give a live object's id again.
    /// </summary>
    static readonly Lazy<FieldInfo[]> StaticFields = new(() =>
        new[] { typeof(Game.Mng).Assembly, typeof(Services.Ads.AdSimulators).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToArray());
}
