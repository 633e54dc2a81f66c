/*
 * Tests coroutines that wait on game time and scene loading in the background, both driven by a
 * headless host with 0.05 s frames. Counter's routine ticks ten times with a wait after each, so
 * its tick count shows how far it got. The scene test registers two builders by name, holds the
 * second load back, then lets it activate.
 */
using System.Collections;
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

public class RoutineAndSceneTests
{
    sealed class Counter : Behaviour
    {
        public int ticks;
        public bool finished;
        public IEnumerator Run()
        {
            for (int i = 0; i < 10; i++)
            {
                ticks++;
                yield return new WaitForSeconds(0.1f);
            }
            // Reached only after the tenth wait has run out, so ten ticks alone do not mean the
            // routine is done.
            finished = true;
        }
    }

    [Fact]
    public void Routine_waits_game_seconds_and_stops_when_its_object_is_deactivated()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var c = new GameObject("c").AddComponent<Counter>();
        c.StartCoroutine(c.Run());
        host.Step(4); // 0.2 s
        int atPause = c.ticks;
        // A range, because a 0.1 s wait may end on the second frame or the one after, depending on
        // rounding.
        Assert.InRange(atPause, 2, 4);
        c.gameObject.SetActive(false);
        // Forty frames are 2 s, longer than the whole routine needs, so one that had merely been
        // paused would show more ticks.
        host.Step(40);
        Assert.Equal(atPause, c.ticks);
        c.gameObject.SetActive(true);
        host.Step(40);
        Assert.Equal(atPause, c.ticks); // a stopped routine stays stopped
        Assert.False(c.finished);
    }

    [Fact]
    public void Routine_runs_to_the_end_on_game_time()
    {
        var host = new HeadlessHost(new World(), 0.05f);
        var c = new GameObject("c").AddComponent<Counter>();
        c.StartCoroutine(c.Run());
        // Ten waits of 0.1 s take 1 s, and the rest is slack for waits that end a frame late.
        host.RunSeconds(1.2f);
        Assert.True(c.finished);
        Assert.Equal(10, c.ticks);
    }

    sealed class Marker : Behaviour { }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_and_keeps_survivors()
    {
        var world = new World();
        var host = new HeadlessHost(world, 0.05f);
        SceneManager.Register("A", () => new GameObject("in A").AddComponent<Marker>());
        SceneManager.Register("B", () => new GameObject("in B").AddComponent<Marker>());
        SceneManager.LoadScene("A");
        host.Step();
        var survivor = new GameObject("survivor");
        Behaviour.DontDestroyOnLoad(survivor);

        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        // Far more frames than the load needs, so progress is seen to stay at 0.9 and scene A to
        // remain while activation is withheld.
        host.RunSeconds(3f);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("in A"));

        op.allowSceneActivation = true;
        host.Step(2);
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("in A"));
        Assert.NotNull(GameObject.Find("in B"));
        Assert.NotNull(GameObject.Find("survivor"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }
}
