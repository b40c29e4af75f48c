namespace Engine;

/// <summary>
/// A component on an animated object that hears the clip events of its animator:
/// <paramref name="handler"/> is the handler name written in the clip, <paramref name="text"/> its text.
/// A receiver hears every event and picks the handler names it knows.
/// </summary>
public interface IClipEventReceiver
{
    void OnClipEvent(string handler, string text);
}
