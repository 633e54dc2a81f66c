namespace Curbside.Engine;

/// <summary>
/// The claim a manager that lives for the whole run makes on waking: the first of its kind in the world keeps the
/// slot and outlives scene loads; a later copy (a scene loaded again builds one) destroys its own object.
/// </summary>
public static class PersistentSingleton
{
    /// <summary>True when <paramref name="self"/> holds the slot (now persistent); false when another did, and self's object is on its way out.</summary>
    public static bool Claim<T>(this WorldSlot<T> slot, T self) where T : Behaviour
    {
        var held = slot.value;
        if (held != null && held != self)
        {
            Behaviour.Destroy(self.gameObject);
            return false;
        }
        slot.value = self;
        Behaviour.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>Empties the slot if <paramref name="self"/> holds it (a copy that lost the claim leaves it alone).</summary>
    public static void Release<T>(this WorldSlot<T> slot, T self) where T : class
    {
        if (slot.value == self) slot.value = null;
    }
}
