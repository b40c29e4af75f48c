using Engine;

namespace Game.UI;

/// <summary>Shows its object only while <see cref="_container"/> has no active children (the shop's "all owned" line).</summary>
public sealed class ShowWhenEmpty : Component
{
    internal SceneObject? _container;
    private UIText? _text;

    protected override void OnCreated() => _text = Get<UIText>();

    protected override void OnFrame()
    {
        if (_container == null || _text == null) return;
        bool empty = true;
        var kids = _container.Children;
        for (int i = 0; i < kids.Count && empty; i++) empty = !kids[i].ActiveSelf;
        _text.Enabled = empty;
    }
}
