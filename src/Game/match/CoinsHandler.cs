using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;

namespace KnockoutColumn.Game.Match;

/// <summary>The pool of dropped coins and the three coin counters that follow the wallet.</summary>
public class CoinsHandler : Component
{
    public Label? gameplayCoins;
    public Label? skinsCoins;
    public Label? continueCoins;
    /// <summary>The on-screen counter coins fly to.</summary>
    public Widget? coinProgressTransform;
    public List<CoinLoot> coins = new();
    public ScoreHandler scoreHandler = null!;
    public int COIN_VALUE = 5;
    public const int MAX_COINS = 15;
    internal int currentCoinIndex;
    internal int intervals;
    internal int targetCoins;
    internal int currentCoins;
    internal int currentMatchCoins;
    internal Vector3 redeemPosition;

    /// <summary>Coins dropped by knock-outs since the game began; a match's coins are its share of them.</summary>
    public int CoinsDropped { get; private set; }

    // Reference pixels per world unit is 200, so a canvas offset times this is world units.
    internal const float CANVAS_TO_WORLD = 0.005f;

    protected override void OnFirstFrame()
    {
        scoreHandler.onPlayerCoinsUpdated += OnPlayerCoinsUpdated;
        targetCoins = currentCoins = scoreHandler.coins;
        setCoinProgressText(currentCoins);
        getTargetRedeemPosition();
        initCoinsPool();
    }

    public void flingCoin(Vector3 sourcePosition, float forceFixer)
    {
        CoinsDropped++;
        if (coins.Count == 0) return;
        coins[currentCoinIndex].fling(sourcePosition, forceFixer);
        currentCoinIndex++;
        if (currentCoinIndex > MAX_COINS - 1 || currentCoinIndex >= coins.Count) currentCoinIndex = 0;
    }

    public void addCurrentMatchCoins(int coins) => currentMatchCoins = PlayerPrefsManager.SaturatingAdd(currentMatchCoins, coins);
    public int getCurrentMatchCoins() => currentMatchCoins;
    public int getCoinValue() => COIN_VALUE;

    private void OnPlayerCoinsUpdated()
    {
        targetCoins = currentCoins = scoreHandler.coins;
        setCoinProgressText(currentCoins);
    }

    private void initCoinsPool()
    {
        for (var i = 0; i < MAX_COINS && i < coins.Count; i++) coins[i].setUp(redeemPosition);
    }

    private void getTargetRedeemPosition()
    {
        // Without a counter on screen (a replay checked on a server) the coins glide to the centre.
        var local = coinProgressTransform != null ? CounterLocalPosition(coinProgressTransform) : Vector2.Zero;
        redeemPosition = new Vector3(local.X * CANVAS_TO_WORLD, local.Y * CANVAS_TO_WORLD, -0.25f);
    }

    /// <summary>
    /// The counter's centre from the canvas centre, y up: the world point under it when the camera
    /// stands at the origin.
    /// </summary>
    internal static Vector2 CounterLocalPosition(Widget counter)
    {
        var c = counter.Rect.Center;
        return new Vector2(c.X - ReferenceCanvas.Width / 2, ReferenceCanvas.Height / 2 - c.Y);
    }

    private void setCoinProgressText(int _coins)
    {
        var text = _coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (gameplayCoins != null) gameplayCoins.Text = text;
        if (skinsCoins != null) skinsCoins.Text = text;
        if (continueCoins != null) continueCoins.Text = text;
    }
}
