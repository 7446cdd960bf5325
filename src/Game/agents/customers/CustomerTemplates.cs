using Engine;

namespace Veltro.Controllers;

/// <summary>
/// The customer templates: one per customer look of <see cref="CharacterBuilder"/>, registered
/// under <see cref="PathPrefix"/> + the look's number. Each builds a complete customer: the
/// figure with its carried stack and hidden bag, the <see cref="AgentController"/> and its bubble.
/// </summary>
public static class CustomerTemplates
{
    public const string PathPrefix = "Prefabs/Agents/Customer";

    private sealed class Registered
    {
        public Template[]? Templates;
    }

    /// <summary>Registers the templates once per engine and returns them.</summary>
    public static Template[] EnsureRegistered()
    {
        var state = EngineContext.Current.GetOrCreate(static _ => new Registered());
        if (state.Templates != null) return state.Templates;
        var templates = new Template[CharacterBuilder.CustomerLookCount];
        for (var i = 0; i < templates.Length; i++)
        {
            var variant = i;
            templates[i] = Templates.Register(PathPrefix + i, parent => Build(parent, variant));
        }
        state.Templates = templates;
        return templates;
    }

    /// <summary>Builds one customer in look <paramref name="variant"/>.</summary>
    public static GameObject Build(Transform? parent, int variant)
    {
        var go = new GameObject("Customer " + variant, parent);
        var agent = go.AddComponent<AgentController>();
        agent.FreezeRotationX = true;
        agent.FreezeRotationZ = true;
        var figure = CharacterBuilder.BuildCustomer(go, variant);
        figure.Stack.YLen = 10;
        figure.Stack.ZLen = 2;
        agent.StackController = figure.Stack;
        agent.CharacterAnimationController = figure.Animation;
        agent.AgentModels = [figure.Model];
        agent.BagGo = figure.Bag;
        AgentUIController.Create(agent);
        return go;
    }
}
