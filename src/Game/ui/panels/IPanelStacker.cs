using Engine;

namespace Veltro.Controllers;

/// <summary>
/// The stack of open pop-ups and the dark background behind the top one. Found through the
/// service registry as <c>Verfices.Request&lt;IPanelStacker&gt;()</c>.
/// </summary>
public interface IPanelStacker
{
    /// <summary>True while any pop-up is open (the joystick then ignores the pointer).</summary>
    bool IsThereActivePanel { get; }

    /// <summary>
    /// Pushes a pop-up: the dim moves behind <paramref name="panel"/>'s content (as its first
    /// child) with darkness <paramref name="alpha"/>; a tap on it closes
    /// <paramref name="relatedPanel"/> only when <paramref name="closeOnClick"/>.
    /// </summary>
    /// <param name="relatedPanel">The pop-up closed by a tap on the dim or by the back key.</param>
    /// <param name="panel">The pop-up's full-screen root; animate its content, not this root, so the dim keeps covering the screen.</param>
    /// <param name="alpha">Darkness of the dim, 0..1.</param>
    /// <param name="popAll">Close every open pop-up first.</param>
    /// <param name="closeOnClick">Whether tapping the dim closes the pop-up.</param>
    void AttachDimPanel(IUIPanel relatedPanel, Transform panel, float alpha, bool popAll, bool closeOnClick);

    /// <summary>Pops the top pop-up; the dim goes behind the next one, or hides with the last.</summary>
    void DetachDimPanel(bool popAll);

    /// <summary>Closes every open pop-up, top first.</summary>
    void PopAll();
}
