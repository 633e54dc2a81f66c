namespace Curbside.Engine.Storage;

/// <summary>
/// The game's way into the preference store. The host opens the real store and hands it over with
/// <see cref="Use"/>; until then (and in tests that never call it) values live in memory only.
/// </summary>
public static class PlayerPrefs
{
    static readonly WorldState<PrefsStore> slot = new(PrefsStore.InMemory);

    static PrefsStore store => slot.value;

    /// <summary>The current world's store.</summary>
    public static PrefsStore current => slot.value;

    /// <summary>Routes the current world's calls to <paramref name="prefs"/>; null goes back to a fresh in-memory store.</summary>
    public static void Use(PrefsStore? prefs) => slot.value = prefs ?? PrefsStore.InMemory();

    public static int GetInt(string key, int def = 0) => store.GetInt(key, def);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static float GetFloat(string key, float def = 0f) => store.GetFloat(key, def);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static string GetString(string key, string def = "") => store.GetString(key, def);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Save() => store.Save();
}
