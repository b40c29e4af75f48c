using Engine;
using Game.Combat;
using Game.Core;

namespace Game.Enemies;

/// <summary>
/// Sits next to the boss's animator and passes the clip events named "HandleEvent" on as their
/// text ("Pick", "Prepared", "Throw" in the throw).
/// </summary>
public sealed class AnimatorEventsHandler : Component, IClipEventReceiver
{
    public const string HandlerName = "HandleEvent";

    public readonly Signal<string> OnEventReceived = new();

    public void HandleEvent(string text) => OnEventReceived.Invoke(text);

    void IClipEventReceiver.OnClipEvent(string handler, string text)
    {
        if (handler == HandlerName) HandleEvent(text);
    }
}
