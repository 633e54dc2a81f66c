using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Storage;

namespace Curbside.Game.Tests.Art;

/// <summary>
/// The board as the player sees it, on every shipped level: everything the player needs stays on screen in
/// portrait and landscape, a bus is big enough to tap, and a full lot spans the window.
/// </summary>
public class BoardLayoutTests
{
    static readonly Level[] shipped = LevelLibrary.Load(LevelLibrary.defaultDirectory).GetLevels();

    /// <summary>One shipped level played at its own position in a window of the given size, after the set-up's framing.</summary>
    sealed class LayoutRun : IDisposable
    {
        readonly TestWorld game = new();
        public TestDriver driver => game.driver;
        public Camera camera => Mng.ins.logic.camera3D;
        public readonly int width, height;

        public LayoutRun(int position, int width, int height, bool symbols = false)
        {
            this.width = width;
            this.height = height;
            PlayerPrefs.SetInt(PrefKeys.Level, position);
            PlayerPrefs.SetInt(PrefKeys.ColorSymbol, symbols ? 1 : 0);
            PlayerPrefs.SetInt("OpenDaily0", 1);
            // The shipped play order, so each position shows the asset (and body size) a player gets there.
            MngLogic.configLv = MngLogic.DefaultConfigLv();
            driver.world.screenWidth = width;
            driver.world.screenHeight = height;
            GameplayScene.Register(GameArt.Content, () => shipped);
            driver.LoadScene(GameplayScene.Name);
            // The framing tween starts after 2 s and runs 1 s, the sign's move 1 s more; the queue has come out
            // of the door and walked to its places by then.
            driver.RunSeconds(4.5f);
        }

        /// <summary>The top of the play screen's bottom bar, in screen pixels.</summary>
        public float BarTop
        {
            get
            {
                var r = Mng.ins.ui.uiplay.bottom!.GetScreenRect();
                return r.y + r.height;
            }
        }

        public Vector2 Screen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Dispose() => game.Dispose();
    }

    /// <summary>The corners of a bus body's roof and floor, in the world.</summary>
    static IEnumerable<Vector3> BodyCorners(Bus bus)
    {
        var body = bus.renderer!;
        var head = body.posHead.position;
        var tail = body.posTail.position;
        var across = bus.transform.right * (BusArt.width * 0.5f * body.transform.lossyScale.X / BusArt.bodyScale);
        var up = bus.transform.up * 0.3f;
        foreach (var end in new[] { head, tail })
            foreach (int s in new[] { -1, 1 })
            {
                yield return end + across * s;
                yield return end + across * s + up;
            }
    }

    /// <summary>A bus the player can see: not switched off, and not waiting inside a conveyor's end house.</summary>
    static bool Showing(Bus b)
    {
        if (!b.gameObject.activeInHierarchy || b.renderer == null || !b.renderer.renderers[0].enabled) return false;
        if (b.garaMove == null || b.garaMove.garas.Length < 2) return true;
        float x = b.transform.position.X;
        return x >= b.garaMove.garas[0].position.X && x <= b.garaMove.garas[1].position.X;
    }

    static IEnumerable<(string what, Vector3 p)> ThingsOnScreen()
    {
        var pool = Mng.ins.pool;
        foreach (var bus in pool.buss.Where(Showing))
            foreach (var c in BodyCorners(bus)) yield return ($"bus at {bus.transform.position}", c);
        foreach (var gara in pool.garas.Where(g => g.gameObject.activeInHierarchy))
            yield return ($"garage at {gara.transform.position}", gara.transform.position);
        foreach (var belt in pool.garaMoves.Where(g => g.gameObject.activeInHierarchy))
            foreach (var house in belt.garas)
                yield return ($"conveyor house at {house.position}", house.position);
        foreach (var slot in Mng.ins.logic.slots)
        {
            var p = slot.transform.position;
            yield return ($"slot {slot.name}", p + new Vector3(-0.3f, 0f, -0.4f));
            yield return ($"slot {slot.name}", p + new Vector3(0.3f, 0f, 0.4f));
        }
        // Every queued passenger whole, head included, and the station's sign with its count ("52 LEFT").
        foreach (var human in Mng.ins.logic.humans)
            if (human.renderer != null)
                foreach (var c in Corners(human.renderer.bounds)) yield return ($"passenger at {human.transform.position}", c);
        foreach (var sign in Door().gameObject.GetComponentsInChildren<SpriteRenderer>())
            foreach (var c in sign.WorldCorners()) yield return ($"door sign {sign.gameObject.name}", c);
    }

    /// <summary>The station: the door the queue comes out of, with its sign.</summary>
    static Transform Door()
    {
        var t = Mng.ins.logic.textHuman.transform;
        while (t.parent != null && t.gameObject.name != "Door") t = t.parent;
        return t;
    }

    static IEnumerable<Vector3> Corners(Bounds b)
    {
        var lo = b.min;
        var hi = b.max;
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_shipped_level_keeps_its_buses_garages_conveyors_slots_and_queue_in_view(int width, int height)
    {
        var outside = new List<string>();
        for (int n = 1; n <= shipped.Length; n++)
        {
            using var run = new LayoutRun(n, width, height);
            foreach (var (what, p) in ThingsOnScreen())
            {
                var s = run.Screen(p);
                // A passenger's box is wider than the figure it holds (its side corners stand off the body): a
                // pixel or two of box over a side edge is no passenger cut. Up and down the box is the figure.
                float slack = what.StartsWith("passenger", StringComparison.Ordinal) ? 2f : 0f;
                if (s.X < -slack || s.X > width + slack || s.Y < 0 || s.Y > height) outside.Add($"level {n}: {what} shows at {s}");
            }
            // Nothing of the lot hides behind the bottom bar: not a bus, not a garage, not a conveyor's row.
            float bar = run.BarTop;
            foreach (var bus in Mng.ins.pool.buss.Where(Showing))
                if (run.Screen(bus.transform.position).Y < bar) outside.Add($"level {n}: bus at {bus.transform.position} is under the bottom bar");
            foreach (var belt in Mng.ins.pool.garaMoves.Where(g => g.gameObject.activeInHierarchy))
                foreach (var house in belt.garas)
                    if (run.Screen(house.position).Y < bar) outside.Add($"level {n}: conveyor house at {house.position} is under the bottom bar");
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside.Take(2000)));
    }

    /// <summary>
    /// With the colour symbols on, the badges up the queue's column (whose places stand closer on screen than a
    /// full badge) do not cover one another's shapes.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(85)]
    public void Colour_symbols_up_the_queues_column_keep_their_shapes_apart(int position)
    {
        using var run = new LayoutRun(position, 540, 960, symbols: true);
        run.driver.RunSeconds(3f);
        (Vector2 c, float r) Badge(SpriteRenderer sprite)
        {
            var pts = sprite.WorldCorners().Select(run.Screen).ToArray();
            var c = pts.Aggregate(Vector2.Zero, (a, b) => a + b) / pts.Length;
            // The drawn disc fills most of the square sprite.
            return (c, 0.45f * (pts.Max(p => p.X) - pts.Min(p => p.X)));
        }
        var column = Mng.ins.logic.humans
            .Where(h => h.transform.position.X > Human.PlaceX(Human.cornerPlace - 1) + Human.placeStepX * 0.5f)
            .Select(h => h.GetComponentInChildren<ColorSymbol>()!.sprite).Where(s => s.enabled).Select(Badge)
            .OrderBy(b => b.c.Y).ToList();
        Assert.True(column.Count >= 3, $"only {column.Count} badges up the column");
        var problems = new List<string>();
        for (int i = 1; i < column.Count; i++)
            // The shape fills the inner half of the badge: the next one's edge may cover the rim, not the shape.
            if (column[i].c.Y - column[i - 1].c.Y < column[i].r * 1.5f)
                problems.Add($"column badges {i - 1} and {i} are {column[i].c.Y - column[i - 1].c.Y:0.0} px apart (radius {column[i].r:0.0})");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1200, 400)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void In_wide_windows_the_roads_across_the_board_and_the_ground_reach_both_edges(int width, int height)
    {
        using var run = new LayoutRun(85, width, height);
        var gaps = new List<string>();
        void Across(string what, Bounds b)
        {
            // The span's two ends at the middle of its depth, where it shows.
            var mid = b.center;
            float left = run.Screen(mid with { X = b.min.X }).X, right = run.Screen(mid with { X = b.max.X }).X;
            if (left > 0.5f || right < width - 0.5f) gaps.Add($"{what} spans x {left:0} to {right:0} of {width}");
        }
        var meshes = run.driver.FindAll<MeshRenderer>();
        foreach (var (name, parent) in new[] { ("DepartureRoad", (string?)null), ("Road", "Top"), ("Road", "Bottom") })
        {
            var road = meshes.FirstOrDefault(r => r.gameObject.name == name && (parent == null || r.transform.parent?.gameObject.name == parent));
            Assert.True(road != null, $"no {name} {parent}");
            Across($"{name} {parent}", road.bounds);
        }
        var ground = run.driver.FindAll<SpriteRenderer>().Where(r => r.sortingOrder == -100 && r.gameObject.activeInHierarchy).ToArray();
        Assert.NotEmpty(ground);
        var all = ground[0].bounds;
        foreach (var g in ground) { all.Encapsulate(g.bounds.min); all.Encapsulate(g.bounds.max); }
        Across("the ground", all);
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void On_conveyor_levels_every_belt_bus_shows_whole_above_the_bottom_bar_while_the_belt_runs(int width, int height)
    {
        // The belt's buses are tapped where they stand on its row: no part of the bar (its buttons and their
        // count badges included) may cover any of a body, and it must stay so as the belt carries them along.
        var covered = new List<string>();
        int belts = 0;
        for (int n = 1; n <= shipped.Length; n++)
        {
            using var run = new LayoutRun(n, width, height);
            if (!Mng.ins.pool.garaMoves.Any(g => g.gameObject.activeInHierarchy)) continue;
            belts++;
            var bar = Mng.ins.ui.uiplay.bottom!.GetComponentsInChildren<Engine.UI.Graphic>()
                .Select(g => (g.name, r: g.rectTransform!.GetScreenRect())).ToList();
            for (int look = 0; look < 3; look++)
            {
                foreach (var bus in Mng.ins.pool.buss.Where(b => b.garaMove != null && Showing(b)))
                {
                    var c = BodyCorners(bus).Select(run.Screen).ToArray();
                    float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
                    foreach (var (name, r) in bar)
                        if (r.x < x1 && r.x + r.width > x0 && r.y < y1 && r.y + r.height > y0)
                            covered.Add($"level {n} at {3.3f + look * 2.5f:0.0} s: {name} covers {r.y + r.height - y0:0} px of the belt bus at {bus.transform.position}");
                }
                run.driver.RunSeconds(2.5f);
            }
        }
        Assert.True(belts >= 5, $"only {belts} shipped levels with a conveyor");
        Assert.True(covered.Count == 0, string.Join("\n", covered.Distinct().Take(12)));
    }

    [Fact]
    public void At_540_by_960_every_bus_is_a_comfortable_touch_target_and_a_full_lot_spans_the_window()
    {
        float smallest = float.MaxValue;
        string smallestAt = "";
        float widestGroup = 0f;
        for (int n = 1; n <= shipped.Length; n++)
        {
            using var run = new LayoutRun(n, 540, 960);
            float left = float.MaxValue, right = float.MinValue;
            foreach (var bus in Mng.ins.pool.buss.Where(Showing))
            {
                // The short side of the body as drawn: its outline on screen, roof and the sides it shows.
                var c = BodyCorners(bus).Select(run.Screen).ToArray();
                float across = c.Max(p => p.X) - c.Min(p => p.X), along = c.Max(p => p.Y) - c.Min(p => p.Y);
                float shortSide = MathF.Min(across, along);
                if (shortSide < smallest) (smallest, smallestAt) = (shortSide, $"level {n}, bus at {bus.transform.position}");
                if (bus.garaMove != null) continue;
                foreach (var p in c) { left = MathF.Min(left, p.X); right = MathF.Max(right, p.X); }
            }
            widestGroup = MathF.Max(widestGroup, (right - left) / 540f);
        }
        Assert.True(smallest >= 44f, $"smallest bus is {smallest:0.0} px across ({smallestAt})");
        Assert.True(widestGroup >= 0.85f, $"the widest lot spans {widestGroup:P1} of the window");
    }

    [Fact]
    public void A_parked_bus_is_drawn_at_the_lot_scale()
    {
        using var run = new LayoutRun(31, 540, 960);
        // The same body in the lot and in a slot's pose shows the same length on screen.
        var bus = Mng.ins.pool.buss.First(b => b.gameObject.activeInHierarchy && b.renderer != null && b.garaMove == null);
        float Length()
        {
            var body = bus.renderer!;
            return Vector2.Distance(run.Screen(body.posHead.position), run.Screen(body.posTail.position));
        }
        bus.transform.rotation = Quaternion.Identity;
        float inLot = Length();
        bus.transform.position = Mng.ins.logic.slots[1].transform.position;
        float parked = Length();
        Assert.InRange(parked / inLot, 0.85f, 1.15f);
    }

    [Fact]
    public void A_bus_on_the_departure_road_stays_below_the_queue_and_a_parked_bus_below_the_top_lane()
    {
        var up = new Vector3(0f, MathF.Cos(BoardArt.cameraPitch * MathUtil.Deg2Rad), MathF.Sin(BoardArt.cameraPitch * MathUtil.Deg2Rad));
        // The highest a body of the longest type reaches on screen standing at a pivot in a pose.
        float Top(Vector3 pivot, Vector3 euler)
        {
            var rot = MathUtil.Euler(euler);
            float len = BusArt.lengths[^1], half = BusArt.width * 0.5f, top = float.MinValue;
            foreach (float x in new[] { -half, half })
                foreach (float y in new[] { 0f, 0.3f })
                    foreach (float z in new[] { -len / 2, len / 2 })
                        top = MathF.Max(top, BoardArt.ScreenUp(pivot) + Vector3.Dot(Vector3.Transform(new Vector3(x, y, z), rot), up));
            return top;
        }
        // The queue's feet: its row, at the passengers' height.
        float queueFeet = BoardArt.ScreenUp(new Vector3(0f, BoardArt.humanY, 3.12f));
        float departing = Top(new Vector3(0f, BoardArt.departY, BoardArt.departZ), new Vector3(0f, 90f, 17.62f));
        Assert.True(departing < queueFeet, $"a departing bus reaches {departing:0.00}, the queue stands from {queueFeet:0.00}");
        float parked = Top(BoardArt.SlotPosition(3), new Vector3(14.214f, -29f, -8.071f));
        float laneEdge = BoardArt.ScreenUp(new Vector3(0f, 0f, BoardArt.laneZ - BoardArt.roadWidth * 0.5f));
        Assert.True(parked < laneEdge + 0.1f, $"a parked bus reaches {parked:0.00}, the top lane starts at {laneEdge:0.00}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(31)]
    [InlineData(85)]
    public void A_tap_on_the_roof_of_a_free_bus_sends_it_off(int position)
    {
        using var run = new LayoutRun(position, 540, 960);
        var bus = Mng.ins.pool.buss.First(b => Showing(b) && b.garaMove == null && !b.isMove && b.CanMove());
        // Where a player taps: the middle of its roof.
        run.driver.TapScreen(run.Screen(bus.transform.TransformPoint(bus.collider.center + new Vector3(0f, bus.collider.size.Y * 0.5f, 0f))));
        run.driver.RunSeconds(0.1f);
        Assert.True(bus.isMove, $"the bus at {bus.transform.position} did not take the tap");
    }
}
