/*
 * Lets a bot play the current level in the background and shows its verdict. AskVerdict saves the
 * level, builds a request and starts a task kept in session.verdictRunning; PollVerdict has to be
 * called repeatedly to collect the result, and RefreshVerdict draws whichever state the session is
 * in.
 */
using Curbside.Engine;

namespace Curbside.Game.CreateMap;

public sealed partial class EditorDesk
{
    /// <summary>
    /// Asks the bot to play the level as it stands over <see cref="EditorVerdict.defaultSeeds"/> seeds. The
    /// plays run away from the window (the runner's business), which keeps drawing; the answer shows when it comes.
    /// </summary>
    public void AskVerdict()
    {
        if (EditorVerdict.runner is not { } run) { Say("The bot is not available in this editor."); return; }
        if (session.verdictRunning is { IsCompleted: false }) { Say("The bot is still playing."); return; }
        if (!controller.Save()) return;
        // Committed before the request is built, so the request is made from the level as just
        // saved.
        session.Commit();
        var request = EditorVerdict.Request(session);
        session.verdictAskedFor = request.levelText;
        Log.Info($"editor: the bot plays {session.fileName} at level {session.savedLevel} on seeds {request.firstSeed}-{request.firstSeed + request.seeds - 1}");
        // The task uses only the captured runner and request and leaves the session alone. A
        // failed play becomes a verdict with error set, so PollVerdict can read it like any other.
        session.verdictRunning = Task.Run(async () =>
        {
            try { return EditorVerdict.FromReport(await run(request, CancellationToken.None).ConfigureAwait(false), request); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return new EditorVerdict { savedLevel = request.savedLevel, levelText = request.levelText, error = e.Message };
            }
        });
        Say("The bot is playing the level…");
    }

    void PollVerdict()
    {
        // Only a finished task gets past this line, so reading Result below does not block.
        if (session.verdictRunning is not { IsCompleted: true } done) return;
        session.verdictRunning = null;
        session.verdict = done.Result;
        Log.Info(session.verdict.LogLine());
        // Clears only the bot's own messages; a status set by something else in the meantime
        // stays.
        if (session.status.StartsWith("The bot is", StringComparison.Ordinal)) session.status = "";
        Refresh();
    }

    void RefreshVerdict()
    {
        // A running play hides the previous verdict.
        if (session.verdictRunning != null)
        {
            verdictText.text = $"The bot is playing {EditorVerdict.defaultSeeds} seeds in the background…";
            return;
        }
        var v = session.verdict;
        verdictText.text = v == null ? "F6 or Bot: the autoplay bot plays the level on 20 seeds and says how it went." : string.Join("\n", v.Lines(v.levelText != session.currentText));
        // Soft ink for no verdict or one whose level text differs from the current one, green when
        // there was no error and the target fits, orange otherwise.
        verdictText.color = v == null ? DeskWidgets.inkSoft : v.levelText != session.currentText ? DeskWidgets.inkSoft : v.error == null && v.Target().fits ? new Color(0.55f, 0.9f, 0.6f) : new Color(1f, 0.7f, 0.45f);
    }
}
