using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Game.CreateMap;
using Curbside.Game.Tests.Board;

namespace Curbside.Game.Tests.Editor;

/// <summary>The editor scene on a headless driver: a session on an inline level or a shipped file, with or without the desk.</summary>
sealed class EditorRunKit : IDisposable
{
    readonly TestWorld game = new();
    public TestDriver driver => game.driver;
    public EditorSession session = null!;

    public Controller controller => Behaviour.FindObjectOfType<Controller>()!;
    public EditorDesk? desk => Behaviour.FindObjectOfType<EditorDesk>();
    public MngPool pool => Mng.ins.pool;

    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public EditorRunKit() => PlayerPrefs.SetInt("OpenDaily0", 1);

    public IEnumerable<string> Lines(LogLevel level) => game.Lines(level);

    /// <summary>Opens <paramref name="session"/> in the editor scene (real board art) and runs past the pairing.</summary>
    public EditorRunKit Open(EditorSession s, bool desk = false, Func<GameplayContent>? content = null, bool settle = true)
    {
        session = s;
        EditorSession.current = s;
        driver.world.screenWidth = 1024;
        driver.world.screenHeight = 960;
        var c = content ?? GameArt.Content;
        // Register receives only the content, whereas the build without a desk is handed the
        // session directly; EditorSession.current is already set by this point in both cases.
        if (desk) EditorScene.Register(c);
        else SceneManager.Register(EditorScene.Name, () => EditorScene.Build(c(), s, desk: false));
        SceneManager.LoadScene(EditorScene.Name);
        driver.host.Step();
        // With settle false the scene has run a single frame, which lets a test act before the
        // pairing.
        if (settle) driver.RunSeconds(EditorRun.settleSeconds);
        return this;
    }

    public EditorRunKit OpenLevel(Level level, int savedLevel = 30, string? path = null, long? seed = null, bool desk = false, Func<GameplayContent>? content = null) =>
        Open(new EditorSession(level, savedLevel, path, seed), desk, content);

    /// <summary>Screen point of a world point on the ground, through the board camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = controller.boardCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A mouse drag: press, move in steps over several frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        var input = driver.world.inputState;
        input.SetPointer(from, true);
        driver.host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the fraction: with 8 steps the pointer goes to 0.125, 0.25 and so on
            // up to exactly 1, so the last move lands on the target while still pressed.
            input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            driver.host.Step();
        }
        input.SetPointer(to, false);
        driver.host.Step();
        driver.host.Step();
    }

    /// <summary>A short click: pressed one frame, released the next.</summary>
    public void Click(Vector2 at, params Key[] held)
    {
        var input = driver.world.inputState;
        foreach (var k in held) input.QueueKey(k, true);
        input.SetPointer(at, true);
        driver.host.Step();
        input.SetPointer(at, false);
        driver.host.Step();
        foreach (var k in held) input.QueueKey(k, false);
        driver.host.Step();
    }

    /// <summary>Clicks the middle of a panel object (a button, a field, a list row).</summary>
    public void ClickOn(GameObject go) => Click(Centre(go));

    public static Vector2 Centre(GameObject go)
    {
        var c = go.GetComponent<Curbside.Engine.UI.RectTransform>()!.GetWorldCenterOnScreen();
        return new Vector2(c.X, c.Y);
    }

    public void Type(string text)
    {
        driver.world.inputState.QueueText(text);
        driver.host.Step();
    }

    /// <summary>Screen point of a tool's centre.</summary>
    public Vector2 ScreenOf(Component tool) => Centre(tool.gameObject);

    public void Press(params Key[] keys)
    {
        var input = driver.world.inputState;
        // The whole set goes down before one frame and comes up before the next, so LeftControl
        // and Z are held together as a chord.
        foreach (var k in keys) input.QueueKey(k, true);
        driver.host.Step();
        foreach (var k in keys) input.QueueKey(k, false);
        driver.host.Step();
    }

    public void Dispose() => game.Dispose();
}

static class EditorLevels
{
    /// <summary>
    /// Tests rely on these values by index: bus 0 is type 0, colour 2, unmasked at z 0.6, and the
    /// lone garage queues three buses.
    /// </summary>
    public static Level TwoBusesAndGarage() => new()
    {
        name = "fixture",
        busDatas =
        [
            new BusData(0f, new Vector3(-0.5f, 0, 0.6f), false, 0, 2),
            new BusData(270f, new Vector3(0.5f, 0, 0.6f), true, 1, 5),
        ],
        garaDatas = [new GaraData(90f, new Vector3(-1.3f, 0, 1.4f), [new(0, 0), new(1, 3), new(2, 1)])],
    };

    public static Level Lot(params BusData[] buses) => LevelOf.Lot(buses);
}
