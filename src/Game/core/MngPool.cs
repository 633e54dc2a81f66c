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

    // ---- spares made at set-up ----

    /// <summary>Spare effects made at set-up, per kind (emojis: per template).</summary>
    public const int spareClicks = 3, spareHits = 2, spareFulls = 4, spareEmojis = 2;
    /// <summary>Spare garage buses, and spare bodies of each garage type, when the level has garages or conveyors.</summary>
    public const int spareBuses = 2, spareBodies = 1;

    /// <summary>
    /// Whether pools make their spares at set-up. The game and its bot do (the app switches it on for the
    /// process); scenes built by the rule tests keep to the objects they make themselves, whose counts they check.
    /// </summary>
    public static bool makeSpares { get => spares.value; set => spares.value = value; }
    static readonly WorldValue<bool> spares = new();

    bool spared;
    Transform? spareHumans;

    /// <summary>
    /// The first frame after the level's set-up makes the spares the play can need, so objects are made at
    /// set-up and not while the level is played: passengers for a full queue and full buses in every slot,
    /// a few of each effect, and, with garages, buses and their bodies. Spares go to the end of the lists, so
    /// the objects the set-up made keep their places, and a get still hands out the first free object.
    /// </summary>
    protected override void Update()
    {
        if (spared) return;
        spared = true;
        if (makeSpares) MakeSpares();
    }

    void MakeSpares()
    {
        var logic = Mng.ins?.logic;
        if (logic == null) return;
        int slots = logic.slots.Count;
        int chairs = 0;
        foreach (var t in busRendererPrefabs) if (t != null) chairs = Math.Max(chairs, t.chairs.Length);

        if (humanPrefab != null)
        {
            // Free passengers are switched on but sit under a switched-off holder: a get moves them back under
            // the passenger container, which is what switches them on.
            if (spareHumans == null)
            {
                spareHumans = new GameObject("Spare passengers", transform).transform;
                spareHumans.gameObject.SetActive(false);
            }
            // At most the whole queue plus a full bus in every slot and one more leaving; never more than the level holds.
            int want = Math.Min(Math.Max(0, logic.countHuman), MngLogic.queueLength + (slots + 1) * chairs);
            for (int made = humans.Count; made < want; made++)
                SetHuman()!.transform.SetParent(spareHumans, false);
            // Every passenger may come back under the container at once.
            humanParent.EnsureChildCapacity(humans.Count);
        }

        // Room for every passenger and bus to walk, turn, bounce and wait at once.
        World.Current?.Reserve(tweenCount: 3 * humans.Count + 6 * buss.Count + 64, delayedCallCount: 3 * humans.Count + 2 * buss.Count + 32);

        Spare(vfxClicks, spareClicks, SetVFXClick);
        Spare(vfxCarHits, spareHits, SetVFXCarHit);
        Spare(vfxCarFulls, spareFulls, SetVFXCarFull);
        Spare(vfxCarRuns, slots + 2, SetVFXCarRun);
        for (int i = 0; i < vfxEmojiPrefabs.Length; i++)
        {
            int index = i;
            string name = vfxEmojiPrefabs[i].gameObject.name;
            int have = 0;
            foreach (var e in vfxEmojis)
                if (IsFree(e) && e.gameObject.name.Contains(name, StringComparison.Ordinal)) have++;
            for (; have < spareEmojis; have++) SetVFXEmoji(index).Die();
        }

        bool releases = garas.Count > 0 || garaMoves.Count > 0;
        if (!releases) return;
        int freeBuses = 0;
        foreach (var b in buss) if (IsFree(b)) freeBuses++;
        for (; freeBuses < spareBuses; freeBuses++) SetBus().gameObject.SetActive(false);
        for (int type = 0; type < Math.Min(MngLogic.garageBodyTypes, busRendererPrefabs.Length); type++)
        {
            int have = 0;
            foreach (var body in busRenderers) if (body.index == type && IsFree(body)) have++;
            for (; have < spareBodies; have++)
            {
                var body = SetBusRenderer(busParent, type);
                // Its own materials now, as its first coat would make them.
                body.Paint(Color.white);
                body.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>Tops <paramref name="list"/> up to <paramref name="count"/> free effects, each made and put away.</summary>
    static void Spare(List<VFX> list, int count, Func<VFX> make)
    {
        int free = 0;
        foreach (var e in list) if (IsFree(e)) free++;
        for (; free < count; free++) make().Die();
    }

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
