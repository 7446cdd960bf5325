namespace Engine.Tweening;

/// <summary>Runs every tween of one engine, once per frame. (Placeholder: filled in by the tweening work.)</summary>
public sealed class TweenSystem
{
    internal TweenSystem(EngineContext ctx) { }

    internal void Update(float deltaTime, float unscaledDeltaTime) { }
}
