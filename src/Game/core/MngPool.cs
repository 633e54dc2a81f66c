using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The object pools of the level. An object is free when it is not active in the scene hierarchy; a get
/// hands out the first free object of its list or makes a new one from its template. Users give objects
/// back by switching them (or a parent) off. Nothing made here is destroyed before the scene goes.
/// </summary>
public sealed class MngPool : Behaviour
{
    /// <summary>Level positions below this one show larger buses.</summary>
    public const int largeBodyLevelLimit = 26;
    /// <summary>Bodies on the early levels are the template's size divided by this.</summary>
    public const float largeBodyDivisor = 0.8636364f;

    public Bus busPrefab = null!;
    /// <summary>One body template per body type; the index is the body type.</summary>
    public BusRenderer[] busRendererPrefabs = [];
    public VFX[] vfxEmojiPrefabs = [];
    public Human? humanPrefab;
    public Gara? garaPrefab;
    public GaraMove? garaMovePrefab;
    public VFX vfxClickPrefab = null!;
    public VFX vfxCarHitPrefab = null!;
    public VFX vfxCarRunPrefab = null!;
    public VFX vfxCarFullPrefab = null!;

    public Transform busParent = null!;
    public Transform humanParent = null!;
    public Transform garaParent = null!;
    public Transform vfxParent = null!;

    // Every object made so far, in order of creation.
    public List<Bus> buss = new();
    public List<BusRenderer> busRenderers = new();
    public List<Human> humans = new();
    public List<Gara> garas = new();
    public List<GaraMove> garaMoves = new();
    public List<VFX> vfxEmojis = new();
    public List<VFX> vfxClicks = new();
    public List<VFX> vfxCarHits = new();
    public List<VFX> vfxCarRuns = new();
    public List<VFX> vfxCarFulls = new();

    static bool IsFree(Component c) => !c.isDestroyed && !c.gameObject.activeInHierarchy;

    static T? FirstFree<T>(List<T> list) where T : Component
    {
        foreach (var item in list)
            if (IsFree(item)) return item;
        return null;
    }

    static T Make<T>(T prefab, Transform parent, List<T> list) where T : Component
    {
        var made = Prefab.Copy(prefab, parent);
        list.Add(made);
        return made;
    }

    // ---- buses and bodies ----

    public Bus GetBus() => FirstFree(buss) ?? SetBus();

    public Bus SetBus() => Make(busPrefab, busParent, buss);

    /// <summary>A free body of type <paramref name="indexBus"/>, moved under <paramref name="parent"/>, or a new one.</summary>
    public BusRenderer GetBusRenderer(Transform parent, int indexBus)
    {
        foreach (var body in busRenderers)
        {
            if (!IsFree(body) || body.index != indexBus) continue;
            body.transform.SetParent(parent, false);
            ScaleBody(body);
            return body;
        }
        return SetBusRenderer(parent, indexBus);
    }

    public BusRenderer SetBusRenderer(Transform parent, int index)
    {
        var body = Make(busRendererPrefabs[index], parent, busRenderers);
        body.index = index;
        ScaleBody(body);
        return body;
    }

    /// <summary>The template's scale, enlarged on the first 25 level positions.</summary>
    void ScaleBody(BusRenderer body)
    {
        var scale = busRendererPrefabs[body.index].transform.localScale;
        if (MngLogic.indexLevel < largeBodyLevelLimit) scale /= largeBodyDivisor;
        body.transform.localScale = scale;
    }

    // ---- passengers, garages, conveyors ----

    /// <summary>A free passenger, moved back under the passenger container, or a new one; none without a passenger template.</summary>
    public Human? GetHuman()
    {
        var human = FirstFree(humans);
        if (human != null)
        {
            human.transform.SetParent(humanParent, false);
            return human;
        }
        return SetHuman();
    }

    public Human? SetHuman() => humanPrefab == null ? null : Make(humanPrefab, humanParent, humans);

    /// <summary>Garages are never reused within a level.</summary>
    public Gara GetGara()
    {
        if (garaPrefab == null) throw new InvalidOperationException("The pool has no garage template.");
        return Make(garaPrefab, garaParent, garas);
    }

    public GaraMove GetGaraMove()
    {
        if (garaMovePrefab == null) throw new InvalidOperationException("The pool has no moving-garage template.");
        return Make(garaMovePrefab, garaParent, garaMoves);
    }

    // ---- effects ----

    /// <summary>A free emoji bubble made from template <paramref name="index"/>, or a new one.</summary>
    public VFX GetVFXEmoji(int index)
    {
        string name = vfxEmojiPrefabs[index].gameObject.name;
        foreach (var e in vfxEmojis)
            if (IsFree(e) && e.gameObject.name.Contains(name, StringComparison.Ordinal)) return e;
        return SetVFXEmoji(index);
    }

    public VFX SetVFXEmoji(int index) => Make(vfxEmojiPrefabs[index], vfxParent, vfxEmojis);

    public VFX GetVFXClick() => FirstFree(vfxClicks) ?? SetVFXClick();
    public VFX SetVFXClick() => Make(vfxClickPrefab, vfxParent, vfxClicks);

    /// <summary>
    /// The collision effect is only placed by its user, never started, so it is handed out already
    /// showing: a reused one is switched on again here, as a new one would be.
    /// </summary>
    public VFX GetVFXCarHit()
    {
        var hit = FirstFree(vfxCarHits) ?? SetVFXCarHit();
        hit.Initialized();
        return hit;
    }

    public VFX SetVFXCarHit() => Make(vfxCarHitPrefab, vfxParent, vfxCarHits);

    public VFX GetVFXCarRun() => FirstFree(vfxCarRuns) ?? SetVFXCarRun();
    public VFX SetVFXCarRun() => Make(vfxCarRunPrefab, vfxParent, vfxCarRuns);

    public VFX GetVFXCarFull() => FirstFree(vfxCarFulls) ?? SetVFXCarFull();
    public VFX SetVFXCarFull() => Make(vfxCarFullPrefab, vfxParent, vfxCarFulls);

    /// <summary>Capacity of body type <paramref name="indexType"/>: the chair count of its template.</summary>
    public int GetCapacity(int indexType) => busRendererPrefabs[indexType].chairs.Length;
}
