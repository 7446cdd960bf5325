using Engine;
using Engine.UI;

namespace Veltro.Controllers;

/// <summary>
/// Repeats while its button is held: the first <see cref="Holding"/> comes after
/// <see cref="startDelay"/>, each further one after <see cref="delay"/>. Nothing is raised while
/// the button is not clickable (an upgrade that became too dear stops the repeat).
/// Needs a button and an event trigger on its object; both are added when missing.
/// </summary>
public sealed class ButtonHold : Component
{
    /// <summary>Seconds before the first repeat, 0 to 1.</summary>
    public float startDelay = 0.5f;

    /// <summary>Seconds between later repeats, 0 to 1.</summary>
    public float delay = 0.1f;

    private Button? button;
    private bool holding;
    private float currentDelay;
    private float currentTime;

    public event Action? Holding;

    public Button? Button => button;

    public bool IsHolding => holding;

    /// <summary>
    /// True once the current (or last) press has repeated: its release is then no click, so a
    /// hold gives exactly the repeats it showed. Cleared by the next press.
    /// </summary>
    public bool HasRepeated { get; private set; }

    protected override void Awake()
    {
        button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        var trigger = GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        currentDelay = StartDelay;
        trigger.AddListener(EventTriggerType.PointerDown, _ =>
        {
            holding = true;
            HasRepeated = false;
            currentTime = 0f;
        });
        trigger.AddListener(EventTriggerType.PointerUp, _ => StopHolding());
    }

    private float StartDelay => Math.Clamp(startDelay, 0f, 1f);

    private float Delay => Math.Clamp(delay, 0f, 1f);

    protected override void Update()
    {
        if (!holding || button == null || !button.IsInteractable()) return;
        currentTime += Time.DeltaTime;
        if (currentTime < currentDelay) return;
        currentDelay = Delay;
        HasRepeated = true;
        Holding?.Invoke();
        currentTime = 0f;
    }

    protected override void OnDisable() => StopHolding();

    private void StopHolding()
    {
        holding = false;
        currentDelay = StartDelay;
        currentTime = 0f;
    }
}
