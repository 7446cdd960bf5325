/*
 * Loads the demo scene into a test host, runs it for 900 steps and checks that no error was logged
 * and that each walker ended somewhere other than where it began.
 */
using Engine;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Navigation;

public class NavigationDemoSceneTests
{
    [Fact]
    public void DemoScene_WalkersWanderWithoutErrors()
    {
        using var host = new GameTestHost();
        using var log = new LogRecorder();
        host.Host.Scenes.Register(NavigationDemoScene.Name, NavigationDemoScene.Build);
        host.Host.Scenes.LoadScene(NavigationDemoScene.Name);
        var walkers = EngineObject.FindObjectsOfType<DemoWanderer>();
        // Turned into an array before the run, because a lazy query would read the later
        // positions.
        var start = walkers.Select(w => w.Transform.Position).ToArray();

        host.Step(900);

        Assert.Empty(log.Errors);
        Assert.NotEmpty(walkers);
        Assert.All(walkers.Select((w, i) => (w, i)), x => Assert.NotEqual(start[x.i], x.w.Transform.Position));
    }
}
