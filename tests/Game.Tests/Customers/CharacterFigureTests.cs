/*
 * Checks the figures that CharacterBuilder makes for the player, workers and customers. One test
 * runs per kind, looks for the named limbs, the pile and the bag, and then starts the walk to see
 * a leg turn. The other compares the looks of customers with each other and with those of player
 * and worker. All walks a figure's transforms, and Holder supplies the stack that the animation
 * setup asks for.
 */
using Engine;
using Veltro.Controllers;
using Xunit;

namespace Game.Tests.Customers;

public class CharacterFigureTests
{
    public static TheoryData<string> Kinds => new() { "player", "worker", "customer" };

    /// <summary>
    /// A kind other than player or worker falls through to a customer, and variant matters for that
    /// case alone.
    /// </summary>
    private static CharacterFigure Build(string kind, GameObject go, int variant = 0) => kind switch
    {
        "player" => CharacterBuilder.BuildPlayer(go),
        "worker" => CharacterBuilder.BuildWorker(go),
        _ => CharacterBuilder.BuildCustomer(go, variant),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_figure_has_the_limbs_the_walk_swings_and_a_pile_on_its_back(string kind)
    {
        using var host = new GameTestHost();
        var figure = Build(kind, new GameObject(kind));

        var names = All(figure.Model.Transform).Select(t => t.GameObject.Name).ToList();
        // Each limb name must occur exactly once in the model; a missing or a doubled one fails.
        foreach (var limb in new[] { CharacterAnimationController.LeftArmName, CharacterAnimationController.RightArmName, CharacterAnimationController.LeftLegName, CharacterAnimationController.RightLegName })
            Assert.Single(names, n => n == limb);
        Assert.Equal([figure.Model], figure.Animation.AnimationRelatedGos);
        Assert.True(figure.Stack.Transform.LocalPosition.Z < 0f);
        // A customer carries a bag that starts hidden. The other kinds have none, and the next
        // check passes for them because a null bag counts as inactive.
        Assert.Equal(kind == "customer", figure.Bag != null);
        Assert.False(figure.Bag?.ActiveSelf ?? false);

        // The walk swings the legs.
        figure.Animation.Setup(new Holder(figure.Stack), figure.Animator);
        var leg = All(figure.Model.Transform).First(t => t.GameObject.Name == CharacterAnimationController.LeftLegName);
        var rest = leg.LocalRotation;
        figure.Animation.Walk();
        host.Step(10);
        Assert.NotEqual(rest, leg.LocalRotation);
    }

    [Fact]
    public void Customers_come_in_varied_looks_and_the_player_stands_out()
    {
        var looks = Enumerable.Range(0, CharacterBuilder.CustomerLookCount).Select(CharacterBuilder.CustomerLook).ToList();

        Assert.Equal(looks.Count, looks.Select(l => l.Shirt).Distinct().Count());
        Assert.True(looks.Select(l => l.HairStyle).Distinct().Count() >= 3);
        Assert.DoesNotContain(CharacterBuilder.PlayerLook.Shirt, looks.Select(l => l.Shirt));
        Assert.DoesNotContain(CharacterBuilder.WorkerLook.Shirt, looks.Select(l => l.Shirt));
        // Look numbers wrap around: one past a full round gives look 1 again, so variants beyond
        // the count are valid.
        Assert.Equal(looks[1], CharacterBuilder.CustomerLook(1 + CharacterBuilder.CustomerLookCount));
    }

    /// <summary>
    /// Yields the transform itself first and then its descendants, depth first.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (var i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    private sealed class Holder(StackController stack) : IStackHolder
    {
        public StackController StackController { get; set; } = stack;
    }
}
