namespace Engine.UI;

/// <summary>Canvases, layout and pointer events of one engine. (Placeholder: filled in by the interface work.)</summary>
public sealed class UiSystem
{
    internal UiSystem(EngineContext ctx) { }

    /// <summary>Before the frame's updates: hit-tests the pointer and delivers pointer events and clicks.</summary>
    internal void ProcessInput(InputState input) { }
}
