/*
 * Runs the demo scene headless with a fixed step and checks that the seed alone decides where it
 * ends, and that the trigger pad sees crossings. Run turns the final state of all loaded scenes
 * into one text, so two runs can be compared as strings.
 */
using System.Text;
using App.Scenes;
using Engine;
using Xunit;

namespace App.Tests;

public class DemoSceneTests
{
    /// <summary>Runs the demo headless and writes down where everything ended up.</summary>
    private static string Run(ulong seed, int frames)
    {
        Log.ConsoleEnabled = false;
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = seed }, new HeadlessPlatform());
        SceneCatalog.RegisterAll(host.Scenes);
        host.Start(DemoScene.Name);
        host.Step(frames);
        var sb = new StringBuilder();
        foreach (var scene in host.Context.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                Describe(root, sb);
        var pad = EngineObject.FindObjectOfType<DemoScene.TriggerPad>()!;
        sb.Append("crossings=").Append(pad.Crossings);
        return sb.ToString();
    }

    /// <summary>
    /// Goes depth first, each parent before its children, so a change in order, name, active flag,
    /// position or rotation changes the text.
    /// </summary>
    private static void Describe(GameObject go, StringBuilder sb)
    {
        sb.Append(go.Name).Append(go.ActiveSelf ? '+' : '-').Append(go.Transform.Position).Append(go.Transform.Rotation).Append('\n');
        foreach (var c in go.Transform.Children) Describe(c.GameObject, sb);
    }

    [Fact]
    public void Demo_SameSeedAndFixedDelta_EndsInTheSameState()
    {
        var a = Run(5, 600);
        Assert.Equal(a, Run(5, 600));
        // Another seed must end differently; without this, a demo in which nothing moved would
        // pass the check above.
        Assert.NotEqual(a, Run(6, 600));
    }

    [Fact]
    public void Demo_WalkerCrossesThePad_EnterAndExitPaired()
    {
        Log.ConsoleEnabled = false;
        using var host = new GameHost(new HostOptions { FixedDeltaTime = 1f / 60f, Seed = 1 }, new HeadlessPlatform());
        SceneCatalog.RegisterAll(host.Scenes);
        host.Start(DemoScene.Name);
        host.Step(1200);
        var pad = EngineObject.FindObjectOfType<DemoScene.TriggerPad>()!;
        // 1200 frames at 1/60 s are 20 s. Enters without exits would drive Inside above 1, and
        // exits without enters below 0.
        Assert.True(pad.Crossings >= 2, $"only {pad.Crossings} crossings in 20 s");
        Assert.InRange(pad.Inside, 0, 1);
    }
}
