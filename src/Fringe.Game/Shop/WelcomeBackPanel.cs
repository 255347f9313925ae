/*
 * Assembles a hidden dialog in code and returns the pieces that need filling or listening to.
 * Build makes the screen, then the card, hangs the texts, coin picture and buttons under the card
 * at offsets from Layout, and switches the whole off last. Nothing is kept between calls, so
 * calling Build twice gives two panels.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Screens;

namespace Fringe.Game.Shop;

/// <summary>
/// Builds the welcome-back panel over the shop: a card with a ribbon, how long the player was away,
/// the coin and the amount the barbers earned, "Collect x2" and "Collect". Made inactive; the
/// shop's <see cref="AwayEarnings"/> shows it when something is due.
/// </summary>
public static class WelcomeBackPanel
{
    public const string Name = "Welcome Back";
    /// <summary>
    /// The last segment of both paths must equal the name Build passes for that button; renaming
    /// one without the other breaks a lookup by path.
    /// </summary>
    public const string CollectPath = "Card/Face/Collect";
    public const string DoublePath = "Card/Face/Collect x2";

    /// <summary>The panel's parts, for <see cref="AwayEarnings"/>.</summary>
    public sealed record Parts(GameObject Panel, Text Amount, Text Away, Button Collect, Button Double);

    public static Parts Build(Transform canvas)
    {
        RectTransform screen = ScreenKit.Screen(Name, canvas);
        Image card = ScreenKit.CardPanel("Card", screen.Transform, Layout.Card);
        // The card returned is an inner object, so its parent is the one placed here; moving the
        // card itself would leave the parent behind.
        ScreenKit.At(card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 0f, Layout.CardY);
        ScreenKit.Ribbon(card.Transform, "Welcome back!", Layout.RibbonWidth);

        Text away = UIFactory.CreateText("Away", card.Transform, new Vector2(Layout.Card.X - 80f, 70f), "", 44f, TextAnchor.MiddleCenter, ScreenKit.Ink with { A = 0.8f });
        // The wording is filled in later and its length varies, so the size may drop from 44 to 28
        // to fit the 820-wide box (900 - 80).
        away.bestFit = true;
        away.maxFontSize = 44f;
        away.minFontSize = 28f;
        ScreenKit.Top(away, Layout.AwayY);
        Text line = UIFactory.CreateText("Line", card.Transform, new Vector2(Layout.Card.X - 80f, 60f), "Your barbers kept cutting:", 40f, TextAnchor.MiddleCenter, ScreenKit.Ink with { A = 0.7f });
        ScreenKit.Top(line, Layout.AwayY + 75f);

        Image halo = UIFactory.CreateImage("Halo", card.Transform, new Vector2(Layout.Coin + 70f), ScreenKit.Soft, SpriteFactory.Circle(256));
        ScreenKit.Top(halo, Layout.CoinY);
        // As a child of the halo the coin follows the halo's placement and needs no offset of its
        // own.
        UIFactory.CreateImage("Coin", halo.Transform, new Vector2(Layout.Coin), Color.White, ScreenArt.Of(World.Require()).Coin);
        Text amount = UIFactory.CreateText("Amount", card.Transform, new Vector2(Layout.Card.X - 80f, 130f), "0", 104f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        // 330 + 210 + 90 = 630, which is 20 past the halo's end at 330 + 280 = 610.
        ScreenKit.Top(amount, Layout.CoinY + Layout.Coin + 90f);

        Button twice = ScreenKit.Button("Collect x2", card.Transform, new Vector2(600f, 150f), "Collect x2", ScreenKit.Mint);
        ScreenKit.Top(twice, Layout.ButtonsY);
        Button once = ScreenKit.Button("Collect", card.Transform, new Vector2(400f, 100f), "Collect", Color.FromHex("#B9ABA0"));
        ScreenKit.Top(once, Layout.ButtonsY + 180f);
        screen.GameObject.SetActive(false);
        return new Parts(screen.GameObject, amount, away, once, twice);
    }

    private static class Layout
    {
        public static readonly Vector2 Card = new(900f, 1080f);
        public const float CardY = 40f;
        public const float RibbonWidth = 760f;
        public const float AwayY = 150f;
        public const float CoinY = 330f;
        /// <summary>
        /// Enlarging the coin also grows the halo and pushes the amount down, but not the buttons,
        /// which hang on ButtonsY alone.
        /// </summary>
        public const float Coin = 210f;
        public const float ButtonsY = 760f;
    }
}
