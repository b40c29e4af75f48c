using System.Globalization;
using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// A button that pays with money: while the money is short it is greyed and takes no press or
/// hover, and its label says how much is missing ("NEED 120 MORE"); with enough it shows its
/// own label again. Checked every frame, so money from anywhere (a claim, a purchase) counts.
/// </summary>
public sealed class PriceGate : Component
{
    public static readonly Rgba ShortColor = new(1f, 1f, 1f, 0.7f);

    // Authored.
    internal UIButton? _button;
    internal UIText? _label;
    /// <summary>The price asked; none (or negative) leaves the button as it is.</summary>
    internal Func<int>? _price;

    private string? _ownText;
    private Rgba _ownColor = Rgba.White;
    private float _ownFont;
    private int _shownMissing = -1;

    /// <summary>Money still missing for the price (0 when it can be paid).</summary>
    public int Missing
    {
        get
        {
            int price = _price?.Invoke() ?? -1;
            if (price < 0 || !GameManager.Initialized) return 0;
            return Math.Max(0, price - GameManager.InventoryDataManager.Money);
        }
    }

    public static string NeedText(int missing) => "NEED " + missing.ToString(CultureInfo.InvariantCulture) + " MORE";

    /// <summary>Gates <paramref name="button"/> (its first text is the label) on <paramref name="price"/>.</summary>
    public static PriceGate On(UIButton button, Func<int> price) =>
        button.Object.Add(new PriceGate { _button = button, _label = button.Object.GetInChildren<UIText>(includeInactive: true), _price = price });

    protected override void OnCreated()
    {
        _ownText = _label?.Text;
        _ownColor = _label?.Color ?? Rgba.White;
        _ownFont = _label?.FontSize ?? 0f;
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        int missing = Missing;
        if (missing == _shownMissing) return;
        _shownMissing = missing;
        if (_label != null && _ownText != null)
        {
            _label.Text = missing > 0 ? NeedText(missing) : _ownText;
            _label.Color = missing > 0 ? _ownColor * ShortColor : _ownColor;
            // A little smaller: the words are longer than a price, and the coin stays beside them.
            _label.FontSize = missing > 0 ? _ownFont * 0.8f : _ownFont;
        }
        if (_button != null) _button.Interactable = missing == 0;
    }
}
