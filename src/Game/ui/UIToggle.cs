using Engine;

namespace Game.UI;

/// <summary>A two-state picture (a star, a health cell, a ticked floor): the checked or the unchecked sprite.</summary>
public sealed class UIToggle : Component
{
    // Authored.
    internal UIImage? _targetGraphics;
    internal Sprite? _checkedSprite;
    internal Sprite? _uncheckedSprite;
    internal bool _checked;

    public bool Checked
    {
        get => _checked;
        set
        {
            if (value) Check();
            else Uncheck();
        }
    }

    protected override void OnCreated() => Show();

    public void Check()
    {
        if (_checked) return;
        _checked = true;
        Show();
    }

    public void Uncheck()
    {
        if (!_checked) return;
        _checked = false;
        Show();
    }

    private void Show()
    {
        if (_targetGraphics != null) _targetGraphics.Sprite = _checked ? _checkedSprite : _uncheckedSprite;
    }
}
