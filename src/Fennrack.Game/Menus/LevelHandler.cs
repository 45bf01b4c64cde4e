using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Menus;

/// <summary>Which game modes the player owns: locked mode entries cannot be touched and show their price.</summary>
public sealed class LevelHandler : Behaviour
{
    public const string PriceLabelName = "Price Label";

    public GameObject?[] modes = Array.Empty<GameObject?>();
    public GameObject?[] levels = Array.Empty<GameObject?>();
    /// <summary>Coins asked by <see cref="BuyMode"/>, by mode index.</summary>
    public int[] modePrices = Array.Empty<int>();
    /// <summary>Shown when a mode costs more than the balance; carries a label for the shortfall.</summary>
    public GameObject? notEnoughCoins;

    public static string OwnedModeKey(int index) => "OwnedModeIndex" + index.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        if (!Prefs.HasKey("OwnedModeIndex0")) Prefs.SetInt("OwnedModeIndex0", 1);
        if (!Prefs.HasKey("OwnedModeIndex1")) Prefs.SetInt("OwnedModeIndex1", 1);
    }

    protected override void Start() => Check();

    public void Check()
    {
        for (int i = 0; i < modes.Length; i++)
        {
            var entry = modes[i];
            if (entry is null) continue;
            bool owned = Prefs.HasKey(OwnedModeKey(i));
            var collider = entry.GetComponent<Collider>();
            if (collider is not null) collider.Enabled = owned;
            // On a screen-space menu the button is what a touch reaches; a locked one is shown but inert.
            var button = entry.GetComponent<Button>();
            if (button is not null) button.Interactable = owned;
            entry.Transform.Find(PriceLabelName)?.GameObject.SetActive(!owned);
        }
    }

    public void Purchase(int index)
    {
        Prefs.SetInt(OwnedModeKey(index), 1);
        if (index >= 0 && index < modes.Length && modes[index] is GameObject entry)
        {
            entry.SetActive(false);
            entry.SetActive(true);
        }
        Check();
    }

    /// <summary>Unlocks a mode for its price in coins; refuses with the shortfall when the balance is short.</summary>
    public void BuyMode(int index)
    {
        if (index < 0 || index >= modePrices.Length || Prefs.HasKey(OwnedModeKey(index))) return;
        int price = modePrices[index];
        int coins = Prefs.GetInt("PlayerCoins");
        if (coins < price)
        {
            notEnoughCoins?.SetActive(true);
            var label = notEnoughCoins?.GetComponentInChildren<Label>(true);
            if (label is not null) label.Text = ShowroomHandler.ShortfallMessage(Coins.Shortfall(price, coins));
            return;
        }
        notEnoughCoins?.SetActive(false);
        Prefs.SetInt("PlayerCoins", coins - price);
        Purchase(index);
        Prefs.Save();
    }
}
