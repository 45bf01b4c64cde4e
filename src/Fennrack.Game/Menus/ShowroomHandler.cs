using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Menus;

/// <summary>The showroom panel: price or select button for the car on show, the mode restriction, and buying.</summary>
public sealed class ShowroomHandler : Behaviour
{
    public int[] arenaForbiddenCarIDs = Array.Empty<int>();
    public int[] highwayForbiddenCarIDs = Array.Empty<int>();
    public GameObject? selectButton;
    public GameObject? cantSelectThisVehicle;
    public GameObject? buyThisVehicle;
    public GameObject? notEnoughCoins;
    public Label? priceLabel;
    public int playerCoins;
    public int carIndex;
    public int[] vehiclePrices = Array.Empty<int>();
    public bool forbidden;
    public Camera? showroomCamera;

    private static readonly SceneInstance<ShowroomHandler> _Instance = new();
    private int _shownPrice = int.MinValue;
    private string _shownPriceText = "";

    public static ShowroomHandler? Instance => _Instance.Get();

    // Built once: the panel asks for the key of the car on show every frame.
    private static readonly string[] OwnedCarKeys = Enumerable.Range(0, VehicleList.RosterSize)
        .Select(i => "OwnedCarIndex" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string OwnedCarKey(int index)
        => index >= 0 && index < OwnedCarKeys.Length ? OwnedCarKeys[index] : "OwnedCarIndex" + index.ToString(CultureInfo.InvariantCulture);

    public static string ShortfallMessage(long missing)
        => "You have to earn " + missing.ToString(CultureInfo.InvariantCulture) + " tokens too. Or you can buy tokens from here!";

    protected override void Awake()
    {
        _Instance.Set(this);
        if (!Prefs.HasKey("OwnedCarIndex0")) Prefs.SetInt("OwnedCarIndex0", 1);
    }

    protected override void OnEnable()
    {
        var layer = showroomCamera?.GetComponent<LensFlareLayer>();
        if (layer is not null) layer.Enabled = Prefs.GetInt("LensFlares") != 0;
    }

    protected override void Update()
    {
        var showroom = Showroom.Instance;
        carIndex = showroom?.carIndex ?? 0;
        playerCoins = Prefs.GetInt("PlayerCoins");
        bool arena = showroom?.arenaMode ?? false;
        bool highway = showroom?.highwayMode ?? false;

        if (arena) ApplyForbidden(arenaForbiddenCarIDs);
        else if (!highway) SetForbidden(false);
        if (highway) ApplyForbidden(highwayForbiddenCarIDs);
        else if (!arena) SetForbidden(false);

        if (Prefs.HasKey(OwnedCarKey(carIndex)))
        {
            Show(buyThisVehicle, false);
            // A car the mode refuses must not keep the select button of the car shown before it.
            Show(selectButton, !forbidden);
        }
        else
        {
            Show(buyThisVehicle, true);
            Show(selectButton, false);
            SetPriceLabel(carIndex);
        }
    }

    // The first matching entry decides; each entry before it clears the flag (so an empty list leaves it as it was).
    private void ApplyForbidden(int[] ids)
    {
        foreach (var id in ids)
        {
            if (id == carIndex)
            {
                SetForbidden(true);
                return;
            }
            SetForbidden(false);
        }
    }

    private void SetForbidden(bool value)
    {
        forbidden = value;
        Show(cantSelectThisVehicle, value);
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go is not null && go.ActiveSelf != shown) go.SetActive(shown);
    }

    private bool HasPrice(int index) => index >= 0 && index < vehiclePrices.Length;

    private void SetPriceLabel(int index)
    {
        if (priceLabel is null) return;
        int price = HasPrice(index) ? vehiclePrices[index] : -1;
        if (price != _shownPrice)
        {
            _shownPrice = price;
            _shownPriceText = price < 0 ? "-" : price.ToString(CultureInfo.InvariantCulture);
        }
        if (priceLabel.Text != _shownPriceText) priceLabel.Text = _shownPriceText;
    }

    public void BuyVehicle()
    {
        // A car without a price is not for sale, and an owned car is never paid for twice.
        if (!HasPrice(carIndex))
        {
            Log.Warning($"Car {carIndex} has no price; it cannot be bought");
            return;
        }
        if (Prefs.HasKey(OwnedCarKey(carIndex))) return;
        int price = vehiclePrices[carIndex];
        // The balance as it stands now: coins paid since the last frame must not be written over.
        playerCoins = Prefs.GetInt("PlayerCoins");
        if (playerCoins < price)
        {
            notEnoughCoins?.SetActive(true);
            var label = notEnoughCoins?.GetComponentInChildren<Label>(true);
            if (label is not null) label.Text = ShortfallMessage(Coins.Shortfall(price, playerCoins));
            return;
        }
        notEnoughCoins?.SetActive(false);
        Prefs.SetInt(OwnedCarKey(carIndex), 1);
        playerCoins = Coins.Earn(-(long)price);
    }
}
