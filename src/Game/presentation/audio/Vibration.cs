using System.Collections;
using System.Numerics;
using Engine;

namespace Veltro.Services.Audio;

/// <summary>What carries out a vibration request; a desktop has no motor, so the default nudges the camera.</summary>
public interface IVibrationDevice
{
    /// <summary>A short, light haptic pop.</summary>
    void Pop();

    /// <summary>A steady vibration of the given length.</summary>
    void Vibrate(float seconds);
}

/// <summary>
/// The vibration service the game talks to: a short pop for item events and a timed vibration
/// for the settings switch. Callers check the player's vibration switch first. Each engine has
/// its own device, the camera nudge unless one is set (tests record requests with their own).
/// </summary>
public static class Vibration
{
    private sealed class State
    {
        public IVibrationDevice Device = new CameraNudgeVibration();
        public bool Initialized;
    }

    /// <summary>Longest timed vibration; longer requests are cut to it.</summary>
    public const float MaxSeconds = 2f;

    private static State S => EngineContext.Current.GetOrCreate(static _ => new State());

    public static IVibrationDevice Device
    {
        get => S.Device;
        set => S.Device = value ?? new CameraNudgeVibration();
    }

    public static bool IsInitialized => S.Initialized;

    public static void Init() => S.Initialized = true;

    public static void VibratePop() => S.Device.Pop();

    /// <summary>Vibrates for <paramref name="milliseconds"/>; nothing for zero or less.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        S.Device.Vibrate(Math.Min(MaxSeconds, milliseconds / 1000f));
    }
}

/// <summary>Stands in for a phone's motor: a brief small shake of the main camera.</summary>
public sealed class CameraNudgeVibration : IVibrationDevice
{
    /// <summary>Seconds of a pop.</summary>
    public const float PopSeconds = 0.14f;

    /// <summary>World units of the camera's largest swing in a pop.</summary>
    public const float PopAmplitude = 0.045f;

    public const float SteadyAmplitude = 0.03f;

    public void Pop() => Nudge(PopSeconds, PopAmplitude);

    public void Vibrate(float seconds) => Nudge(seconds, SteadyAmplitude);

    private static void Nudge(float seconds, float amplitude)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var nudge = cam.GetComponent<CameraNudge>() ?? cam.GameObject.AddComponent<CameraNudge>();
        nudge.Begin(seconds, amplitude);
    }
}

/// <summary>
/// Shakes its object a little for a while. The offset is added after every other late update
/// and taken away again once the frame is drawn, so whatever moves the camera (following the
/// player, a camera tween) always sees and sets the true position, and nothing drifts.
/// </summary>
[ExecutionOrder(100000)]
public sealed class CameraNudge : Component
{
    // Side-to-side and up-and-down at different rates, so the swing reads as a buzz, not a slide.
    private const float SideHz = 31f;
    private const float UpHz = 23f;

    private float duration;
    private float amplitude;
    private float elapsed;
    private Vector3 applied;
    private Routine? restore;

    /// <summary>The offset added this frame (zero when idle); on the camera only while the frame is drawn.</summary>
    public Vector3 CurrentOffset => applied;

    public bool IsNudging => elapsed < duration;

    /// <summary>Starts a nudge; a stronger or longer one already running is kept.</summary>
    public void Begin(float seconds, float amp)
    {
        if (!(seconds > 0f) || !(amp > 0f)) return;
        var remaining = duration - elapsed;
        if (IsNudging && remaining >= seconds && amplitude >= amp) return;
        duration = seconds;
        amplitude = amp;
        elapsed = 0f;
    }

    protected override void LateUpdate()
    {
        if (!IsNudging) return;
        elapsed += Time.UnscaledDeltaTime;
        var k = Math.Clamp(elapsed / duration, 0f, 1f);
        var fade = (1f - k) * (1f - k);
        var t = Transform;
        var offset = (t.Right * MathF.Sin(elapsed * SideHz * MathF.Tau) + t.Up * 0.6f * MathF.Sin(elapsed * UpHz * MathF.Tau)) * amplitude * fade;
        t.Position += offset;
        applied += offset;
        if (restore == null || restore.IsDone) restore = StartRoutine(RestoreAfterDraws());
    }

    protected override void OnDisable()
    {
        Take();
        StopRoutine(restore);
        restore = null;
        elapsed = duration;
    }

    // One routine while the component is on, not one a frame: after each draw it takes back
    // what the frame's nudge added (nothing, between nudges).
    private IEnumerator RestoreAfterDraws()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Take();
        }
    }

    private void Take()
    {
        if (applied == Vector3.Zero) return;
        Transform.Position -= applied;
        applied = Vector3.Zero;
    }
}
