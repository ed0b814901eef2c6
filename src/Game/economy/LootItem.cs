using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Economy;

/// <summary>One row of the prize popup: a picture, a quantity and, for a skin, its name.</summary>
public class LootItem : Component
{
    public Image? lootImage;
    public Label? quantityLabel;
    /// <summary>What the row is: a skin's shown name, or nothing for coins.</summary>
    public Label? nameLabel;

    public void SetName(string name)
    {
        if (nameLabel != null) nameLabel.Text = name;
    }

    public void Setup(Sprite? sprite, int quantity)
    {
        if (lootImage != null) lootImage.Sprite = sprite;
        if (quantityLabel != null) quantityLabel.Text = formatQuantity(quantity.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Digits grouped by threes with "," from 1000 up (12000 → 12,000); smaller or unreadable values unchanged.</summary>
    public static string formatQuantity(string quantity)
    {
        if (!long.TryParse(quantity, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < 1000) return quantity;
        return value.ToString("#,0", CultureInfo.InvariantCulture);
    }
}
