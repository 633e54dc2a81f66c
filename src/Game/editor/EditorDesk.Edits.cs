using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game.CreateMap;

public sealed partial class EditorDesk
{
    /// <summary>Where "+ Small/Medium/Big" look for room first: the middle of the lot.</summary>
    static readonly Vector3 newBusAt = new(0f, 0f, 0.4f);
    /// <summary>Where "+ Garage" looks first: the lot's left edge, facing in.</summary>
    static readonly Vector3 newGarageAt = new(-1.3f, 0f, 0.4f);
    const float newGarageAngle = 90f;
    /// <summary>Where "+ Belt" puts its first belt (the format's example), and how far below the next one goes.</summary>
    const float newBeltZ = -2.3f, beltStep = 0.1f;

    LevelGeometry geometry => session.validator.geometry;

    /// <summary>
    /// Pairing goes by position, so a tool added before it ran would be given whatever bus stands at its
    /// place in the pool (a belt's, say): pair the file's tools first, and only once.
    /// </summary>
    void PairNow()
    {
        if (controller.paired) return;
        controller.CancelInvoke(nameof(Controller.UpdateBus));
        controller.UpdateBus();
    }

    /// <summary>The nearest spot clear of every bus and garage where a bus of <paramref name="type"/> at <paramref name="angle"/> fits in the lot.</summary>
    Vector3? FreeBusSpot(Level level, Vector3 from, int type, float angle, List<Footprint>? extra = null)
    {
        var others = FreeSpot.Bodies(level, geometry, session.large);
        if (extra != null) others.AddRange(extra);
        int t = Math.Min(type, geometry.bodyTypeCount - 1);
        return FreeSpot.Find(from, p => geometry.Body(angle, p, t, session.large), others, geometry, inLot: true);
    }

    Vector3? FreeGarageSpot(Level level, Vector3 from, float angle, List<Footprint>? extra = null)
    {
        var others = FreeSpot.Bodies(level, geometry, session.large);
        if (extra != null) others.AddRange(extra);
        return FreeSpot.Find(from, p => geometry.GarageBody(new GaraData(angle, p, [])), others, geometry, inLot: false);
    }

    /// <summary>The first belt height from <paramref name="z"/> down whose row is clear of the other belts and in the belt band.</summary>
    float? FreeBeltZ(IEnumerable<GaraMoveData> belts, float z)
    {
        var taken = belts.Select(geometry.Belt).ToList();
        for (float at = z; geometry.BeltRowZ(new GaraMoveData(new Vector3(0, 0, at), [])) >= geometry.beltMinZ; at -= beltStep)
        {
            var row = new GaraMoveData(new Vector3(0, 0, (float)Math.Round(at, 2)), []);
            if (geometry.BeltRowZ(row) > geometry.beltMaxZ) continue;
            var f = geometry.Belt(row);
            if (taken.All(o => !f.Overlaps(o))) return row.pos.Z;
        }
        return null;
    }

    /// <summary>A new bus of <paramref name="type"/> at the free spot nearest the middle of the lot, with its 3D bus; null when the lot has no room.</summary>
    public BusTool? AddBus(int type)
    {
        PairNow();
        if (!controller.Save()) return null;
        if (session.level.busDatas.Length >= LevelJson.maxBuses) { Say($"A level holds at most {LevelJson.maxBuses} buses."); return null; }
        type = Math.Clamp(type, 0, controller.busToolPrefabs.Length - 1);
        if (FreeBusSpot(session.level, newBusAt, type, 0f) is not Vector3 pos) { Say("No free room in the lot for a new bus."); return null; }
        int color = selection is BusTool s ? s.index : 0;
        var tool = controller.AddBusTool(type, color, false, pos, 0f);
        var bus = Mng.ins.pool.GetBus();
        bus.transform.localPosition = pos;
        bus.transform.localEulerAngles = Vector3.Zero;
        bus.Initialized(Controller.TypeOf(tool), color, false);
        tool.bus = bus;
        Select(tool);
        Changed();
        return tool;
    }

    /// <summary>A new garage of three buses at the free spot nearest the lot's left edge, facing in, with its 3D garage (which never releases here).</summary>
    public GaraCreate? AddGarage()
    {
        PairNow();
        if (!controller.Save()) return null;
        if (session.level.garaDatas.Length >= LevelJson.maxGarages) { Say($"A level holds at most {LevelJson.maxGarages} garages."); return null; }
        if (FreeGarageSpot(session.level, newGarageAt, newGarageAngle) is not Vector3 pos) { Say("No free room for a new garage."); return null; }
        var tool = controller.AddGaraTool(pos, newGarageAngle, [new(0, 0), new(0, 0), new(0, 0)]);
        var gara = Mng.ins.pool.GetGara();
        gara.transform.localPosition = pos;
        gara.transform.localEulerAngles = new Vector3(0f, newGarageAngle, 0f);
        gara.Initialized(tool.buss.ToList());
        gara.enabled = false;
        tool.gara = gara;
        Select(tool);
        Changed();
        return tool;
    }

    /// <summary>A new belt of three buses below the lot (below the last belt when there is one).</summary>
    public void AddBelt() => Restructure(level =>
    {
        if (level.garaMoveDatas.Length >= LevelJson.maxBelts) { Say($"A level holds at most {LevelJson.maxBelts} belts."); return null; }
        if (FreeBeltZ(level.garaMoveDatas, newBeltZ) is not float z) { Say("No free room below the lot for another belt."); return null; }
        level.garaMoveDatas = [.. level.garaMoveDatas, new GaraMoveData(new Vector3(0f, 0f, z), [new(0, 0), new(0, 0), new(0, 0)])];
        return [new ToolKey(ToolKind.Belt, level.garaMoveDatas.Length - 1)];
    });

    void Say(string message)
    {
        session.status = message;
        Refresh();
    }

    /// <summary>Takes the selection away, with its 3D objects.</summary>
    public void DeleteSelection()
    {
        if (picked.Count == 0) return;
        if (picked.Any(t => t is BeltTool))
        {
            // A belt's buses ride on it: the scene is rebuilt without it rather than taken apart here.
            var keys = SelectionKeys();
            Restructure(level =>
            {
                bool Gone(ToolKind kind, int i) => keys.Contains(new ToolKey(kind, i));
                level.busDatas = level.busDatas.Where((_, i) => !Gone(ToolKind.Bus, i)).ToArray();
                level.garaDatas = level.garaDatas.Where((_, i) => !Gone(ToolKind.Garage, i)).ToArray();
                level.garaMoveDatas = level.garaMoveDatas.Where((_, i) => !Gone(ToolKind.Belt, i)).ToArray();
                return [];
            });
            return;
        }
        foreach (var tool in picked)
        {
            var go = tool.gameObject;
            // Off the controller at once, so this frame's save no longer sees it; the object goes at the frame's end.
            go.SetActive(false);
            go.transform.SetParent(null, false);
            Destroy(go);
        }
        picked.Clear();
        queueIndex = -1;
        Changed();
    }

    /// <summary>The selection's records as a level of their own (what copy puts on the clipboard).</summary>
    Level SelectionAsLevel()
    {
        var keys = SelectionKeys();
        var level = session.level;
        return new Level
        {
            busDatas = keys.Where(k => k.kind == ToolKind.Bus).Select(k => level.busDatas[k.index]).ToArray(),
            garaDatas = keys.Where(k => k.kind == ToolKind.Garage).Select(k => level.garaDatas[k.index]).ToArray(),
            garaMoveDatas = keys.Where(k => k.kind == ToolKind.Belt).Select(k => level.garaMoveDatas[k.index]).ToArray(),
        };
    }

    /// <summary>Puts the selection on the clipboard as level JSON: another editor window, or a text editor, takes it as it is.</summary>
    public void Copy()
    {
        if (picked.Count == 0 || !controller.Save()) return;
        session.Commit();
        Input.clipboard = LevelJson.Write(SelectionAsLevel());
        Say($"Copied {picked.Count} object(s) to the clipboard as level JSON.");
    }

    /// <summary>A copy of the selection beside it, at the nearest free spots.</summary>
    public void Duplicate()
    {
        if (picked.Count == 0 || !controller.Save()) return;
        session.Commit();
        AddRecords(SelectionAsLevel(), "Duplicated");
    }

    /// <summary>The clipboard's level JSON, checked as the level reader checks a file, added where it says or at the nearest free spots.</summary>
    public void Paste()
    {
        string text = Input.clipboard;
        if (text.Trim().Length == 0) { Say("The clipboard is empty."); return; }
        var part = ReadWithReason(text, out string? reason, field: false);
        if (part == null) { Say($"The clipboard holds no level JSON the editor can take: {reason}"); return; }
        if (part.busDatas.Length + part.garaDatas.Length + part.garaMoveDatas.Length == 0) { Say("The clipboard's level JSON holds no bus, garage or belt."); return; }
        if (!controller.Save()) return;
        session.Commit();
        AddRecords(part, "Pasted");
    }

    /// <summary>
    /// Adds <paramref name="part"/>'s records after the level's own, each where it says when that is free, else
    /// at the nearest free spot (buses inside the lot, belts further down), and selects them.
    /// </summary>
    void AddRecords(Level part, string verb) => Restructure(level =>
    {
        if (level.busDatas.Length + part.busDatas.Length > LevelJson.maxBuses
            || level.garaDatas.Length + part.garaDatas.Length > LevelJson.maxGarages
            || level.garaMoveDatas.Length + part.garaMoveDatas.Length > LevelJson.maxBelts)
        {
            Say($"{verb} nothing: a level holds at most {LevelJson.maxBuses} buses, {LevelJson.maxGarages} garages and {LevelJson.maxBelts} belts.");
            return null;
        }
        var added = new List<Footprint>();
        var buses = new List<BusData>();
        int missed = 0;
        foreach (var b in part.busDatas)
        {
            if (FreeBusSpot(level, b.pos, b.indexType, b.angle, added) is not Vector3 at) { missed++; continue; }
            var nb = new BusData(b.angle, at, b.isMask, b.indexType, b.indexColor);
            buses.Add(nb);
            added.Add(geometry.Body(nb, session.large));
        }
        var garas = new List<GaraData>();
        foreach (var g in part.garaDatas)
        {
            if (FreeGarageSpot(level, g.pos, g.angle, added) is not Vector3 at) { missed++; continue; }
            var ng = new GaraData(g.angle, at, (Vector2Int[])g.buss.Clone());
            garas.Add(ng);
            added.Add(geometry.GarageBody(ng));
        }
        var belts = new List<GaraMoveData>();
        foreach (var m in part.garaMoveDatas)
        {
            if (FreeBeltZ(level.garaMoveDatas.Concat(belts), m.pos.Z) is not float z) { missed++; continue; }
            belts.Add(new GaraMoveData(new Vector3(m.pos.X, m.pos.Y, z), (Vector2Int[])m.buss.Clone()));
        }
        if (buses.Count + garas.Count + belts.Count == 0) { Say($"{verb} nothing: no free room for it."); return null; }
        var keys = new List<ToolKey>();
        keys.AddRange(buses.Select((_, i) => new ToolKey(ToolKind.Bus, level.busDatas.Length + i)));
        keys.AddRange(garas.Select((_, i) => new ToolKey(ToolKind.Garage, level.garaDatas.Length + i)));
        keys.AddRange(belts.Select((_, i) => new ToolKey(ToolKind.Belt, level.garaMoveDatas.Length + i)));
        level.busDatas = [.. level.busDatas, .. buses];
        level.garaDatas = [.. level.garaDatas, .. garas];
        level.garaMoveDatas = [.. level.garaMoveDatas, .. belts];
        session.pendingStatus = $"{verb} {keys.Count} object(s){(missed > 0 ? $"; {missed} found no free room" : "")}.";
        return keys;
    });
}
