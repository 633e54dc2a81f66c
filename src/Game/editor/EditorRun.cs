using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Game.CreateMap;

/// <summary>The editor without a window, for scripts and tests: load a level into it, then export or save.</summary>
public static class EditorRun
{
    /// <summary>Seconds run after loading: past the pairing of tools with buses, as a designer's first look would be.</summary>
    public const float settleSeconds = 0.6f;

    /// <summary>Loads the editor scene on <paramref name="session"/> in <paramref name="host"/>'s world and returns its controller.</summary>
    public static Controller Load(HeadlessHost host, Func<GameplayContent> content, EditorSession session)
    {
        host.world.MakeCurrent();
        EditorSession.current = session;
        SceneManager.Register(EditorScene.Name, () => EditorScene.Build(content(), session, desk: false));
        SceneManager.LoadScene(EditorScene.Name);
        host.Step();
        host.RunSeconds(settleSeconds);
        return Behaviour.FindObjectOfType<Controller>() ?? throw new InvalidOperationException("the editor scene has no controller");
    }

    /// <summary>Loads the level into the editor, saves the tools back and returns the file text; null when the save is refused.</summary>
    public static string? Roundtrip(HeadlessHost host, Func<GameplayContent> content, EditorSession session)
    {
        var controller = Load(host, content, session);
        if (!controller.Save()) return null;
        session.Commit();
        return session.FileText();
    }

    /// <summary>Loads the level into the editor and returns its export text; null when the export is refused.</summary>
    public static string? Export(HeadlessHost host, Func<GameplayContent> content, EditorSession session) =>
        Load(host, content, session).ExportJSON();
}
