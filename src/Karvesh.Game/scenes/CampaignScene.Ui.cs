using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes;

public sealed partial class CampaignScene
{
    /// <summary>The campaign's panels and labels, as the scene wires them (tests press their buttons).</summary>
    public sealed class Panels
    {
        public GameObject Briefing = null!;
        public Button BriefingStart = null!;
        public TextLabel Difficulty = null!;
        public TextLabel Total = null!;
        public GameObject Result = null!;
        public TextLabel ResultTitle = null!, TimeBonus = null!, PlayingTime = null!, Defeated = null!, HitAcc = null!, GrenAcc = null!, SectorScore = null!;
        public Button Continue = null!, Replay = null!, Finish = null!;
        public GameObject Failure = null!;
        public TextLabel FailureTitle = null!;
        public Button FailureReplay = null!;
        public GameObject Loading = null!;
        public GameObject Final = null!;
        public TextLabel FinalScore = null!;
        public GameObject Pause = null!;
        public Button PauseContinue = null!, Recovery = null!, Restart = null!;
        public GameObject RestartConfirm = null!;
        public Button RestartYes = null!;
        public GameObject GameOver = null!;
        public Button Revive = null!, Retry = null!, GameOverMainMenu = null!;
        public Button PauseMainMenu = null!, More = null!, RestartNo = null!, FinalMainMenu = null!;
        public GameObject ReviveConfirm = null!;
        public Button ReviveYes = null!;

        /// <summary>Every panel that stops the fight while it shows.</summary>
        public GameObject[] Modals => [Briefing, Result, Failure, Loading, Final, Pause, RestartConfirm, GameOver, ReviveConfirm];
    }

    private static Panels BuildPanels(World world, RectTransform hud)
    {
        var p = new Panels();
        var corner = MenuUi.Rect(world, "Campaign labels", hud, new Vector2(-700, 490), new Vector2(480, 90));
        p.Difficulty = MenuUi.Label(world, "Difficulty", corner, "", 28, SceneArt.Sand, new Vector2(0, 22), new Vector2(480, 40), TextAlignment.MiddleLeft);
        p.Total = MenuUi.Label(world, "Total score", corner, "0", 28, SceneArt.Mist, new Vector2(0, -22), new Vector2(480, 40), TextAlignment.MiddleLeft, bold: false);

        var (briefing, bc) = Card(world, hud, "Briefing", 40, new Vector2(1100, 560));
        MenuUi.Label(world, "Title", bc, "OPERATION KARVESH", 60, SceneArt.Sand, new Vector2(0, 200), new Vector2(1000, 80));
        MenuUi.Label(world, "Orders", bc, "Push along the desert road from save point to save point.\nClear each area: at least five enemies down.\nThe signal comes from the airfield.",
            30, SceneArt.Mist, new Vector2(0, 30), new Vector2(1000, 220), bold: false);
        p.Briefing = briefing.GameObject;
        p.BriefingStart = FirstButton(briefing, world, bc, "Start", "START MISSION", new Vector2(0, -190));

        var (result, rc) = Card(world, hud, "Sector result", 41, new Vector2(900, 760));
        p.Result = result.GameObject;
        p.ResultTitle = MenuUi.Label(world, "Title", rc, "", 56, SceneArt.Sand, new Vector2(0, 310), new Vector2(860, 80));
        p.TimeBonus = Row(world, rc, "TIME BONUS", 200);
        p.PlayingTime = Row(world, rc, "PLAYING TIME", 140);
        p.Defeated = Row(world, rc, "DEFEATED", 80);
        p.HitAcc = Row(world, rc, "HIT ACCURACY", 20);
        p.GrenAcc = Row(world, rc, "GRENADE ACCURACY", -40);
        p.SectorScore = Row(world, rc, "SECTOR SCORE", -110);
        p.Continue = FirstButton(result, world, rc, "Continue", "CONTINUE", new Vector2(0, -220));
        p.Finish = MenuUi.Button(world, "Finish", rc, "FINISH", new Vector2(0, -220), new Vector2(420, 90), PanelStyle.Primary, 38);
        p.Finish.GameObject.SetActive(false);
        p.Replay = MenuUi.Button(world, "Replay", rc, "REPLAY", new Vector2(0, -325), new Vector2(420, 80), PanelStyle.Secondary, 32);
        Promo(world, result, rc, CrossPromoLocation.GameWin);

        var (failure, fc) = Card(world, hud, "Sector failed", 41, new Vector2(900, 440));
        p.Failure = failure.GameObject;
        p.FailureTitle = MenuUi.Label(world, "Title", fc, "", 52, SceneArt.Sand, new Vector2(0, 130), new Vector2(860, 80));
        MenuUi.Label(world, "Why", fc, "Five enemies must fall in an area.", 30, SceneArt.Mist, new Vector2(0, 40), new Vector2(860, 50), bold: false);
        p.FailureReplay = FirstButton(failure, world, fc, "Replay", "REPLAY", new Vector2(0, -100));
        Promo(world, failure, fc, CrossPromoLocation.GameLose);

        var loading = MenuUi.Overlay(world, "Loading", hud, 45);
        MenuUi.Cover(world, "Dim", loading.RectTransform, null, new Color(0.04f, 0.03f, 0.02f, 0.85f), takesPointer: true);
        MenuUi.Label(world, "Text", loading.RectTransform, "LOADING", 60, SceneArt.Sand, Vector2.Zero, new Vector2(800, 90));
        loading.GameObject.SetActive(false);
        p.Loading = loading.GameObject;

        var (final, finalCard) = Card(world, hud, "Final", 42, new Vector2(900, 420));
        p.Final = final.GameObject;
        MenuUi.Label(world, "Title", finalCard, "MISSION COMPLETE", 56, SceneArt.Sand, new Vector2(0, 120), new Vector2(860, 80));
        p.FinalScore = MenuUi.Label(world, "Score", finalCard, "", 40, SceneArt.Mist, new Vector2(0, 30), new Vector2(860, 60));
        p.FinalMainMenu = FirstButton(final, world, finalCard, "Main menu", "MAIN MENU", new Vector2(0, -110));

        var (pause, pc) = Card(world, hud, "Pause", 43, new Vector2(700, 760));
        p.Pause = pause.GameObject;
        MenuUi.Label(world, "Title", pc, "PAUSED", 60, SceneArt.Sand, new Vector2(0, 300), new Vector2(640, 80));
        p.PauseContinue = FirstButton(pause, world, pc, "Continue", "CONTINUE", new Vector2(0, 180));
        p.Recovery = MenuUi.Button(world, "Recovery", pc, "BACK TO SAVE POINT", new Vector2(0, 75), new Vector2(460, 84), PanelStyle.Secondary, 30);
        p.Restart = MenuUi.Button(world, "Restart", pc, "RESTART CAMPAIGN", new Vector2(0, -25), new Vector2(460, 84), PanelStyle.Secondary, 30);
        p.PauseMainMenu = MenuUi.Button(world, "Main menu", pc, "MAIN MENU", new Vector2(0, -125), new Vector2(460, 84), PanelStyle.Secondary, 30);
        p.More = MenuUi.Button(world, "More games", pc, "MORE GAMES", new Vector2(0, -225), new Vector2(460, 84), PanelStyle.Secondary, 30);
        Promo(world, pause, pc, CrossPromoLocation.GamePause);

        var (confirm, cc) = Card(world, hud, "Restart confirmation", 44, new Vector2(800, 380));
        p.RestartConfirm = confirm.GameObject;
        MenuUi.Label(world, "Question", cc, "Restart the campaign from the beginning?\nThe score and the save points are lost.", 30, SceneArt.Mist, new Vector2(0, 80), new Vector2(760, 120), bold: false);
        p.RestartNo = FirstButton(confirm, world, cc, "No", "CANCEL", new Vector2(170, -100));
        p.RestartYes = MenuUi.Button(world, "Yes", cc, "RESTART", new Vector2(-170, -100), new Vector2(300, 90), PanelStyle.Secondary, 34);

        var (over, oc) = Card(world, hud, "Game over", 41, new Vector2(700, 620));
        p.GameOver = over.GameObject;
        MenuUi.Label(world, "Title", oc, "GAME OVER", 64, SceneArt.Sand, new Vector2(0, 230), new Vector2(640, 90));
        p.Revive = FirstButton(over, world, oc, "Revive", "REVIVE", new Vector2(0, 100));
        MenuUi.Label(world, "Ad note", oc, "watch an ad", 22, SceneArt.Mist.WithAlpha(0.7f), new Vector2(0, 45), new Vector2(400, 30), bold: false);
        p.Retry = MenuUi.Button(world, "Retry", oc, "RETRY", new Vector2(0, -30), new Vector2(420, 84), PanelStyle.Secondary, 32);
        p.GameOverMainMenu = MenuUi.Button(world, "Main menu", oc, "MAIN MENU", new Vector2(0, -140), new Vector2(420, 84), PanelStyle.Secondary, 32);
        Promo(world, over, oc, CrossPromoLocation.GameLose);

        var (reviveConfirm, rvc) = Card(world, hud, "Revive confirmation", 44, new Vector2(700, 340));
        p.ReviveConfirm = reviveConfirm.GameObject;
        MenuUi.Label(world, "Text", rvc, "Back on your feet?", 40, SceneArt.Sand, new Vector2(0, 70), new Vector2(640, 60));
        p.ReviveYes = FirstButton(reviveConfirm, world, rvc, "Revive now", "REVIVE NOW", new Vector2(0, -70));

        foreach (var go in p.Modals) go.SetActive(false);
        return p;
    }

    // A hidden overlay dimming the fight with a card in the menus' look.
    private static (Canvas Overlay, RectTransform Card) Card(World world, RectTransform hud, string name, int order, Vector2 size)
    {
        var overlay = MenuUi.Overlay(world, name, hud, order);
        MenuUi.Cover(world, "Dim", overlay.RectTransform, null, new Color(0.05f, 0.02f, 0.03f, 0.55f), takesPointer: true);
        var card = MenuUi.Rect(world, "Card", overlay.RectTransform, Vector2.Zero, size);
        card.GameObject.AddComponent<Image>().Texture = SceneArt.Panel((int)size.X, (int)size.Y, 36, PanelStyle.Card);
        overlay.GameObject.AddComponent<FocusOnShow>();
        return (overlay, card);
    }

    private static Button FirstButton(Canvas overlay, World world, RectTransform card, string name, string text, Vector2 at)
    {
        var b = MenuUi.Button(world, name, card, text, at, new Vector2(420, 90), PanelStyle.Primary, 38);
        overlay.FirstSelected = b;
        return b;
    }

    private static TextLabel Row(World world, RectTransform card, string caption, float y)
    {
        MenuUi.Label(world, caption, card, caption, 30, SceneArt.Mist, new Vector2(-180, y), new Vector2(420, 50), TextAlignment.MiddleLeft, bold: false);
        return MenuUi.Label(world, caption + " value", card, "", 32, SceneArt.Sand, new Vector2(250, y), new Vector2(260, 50), TextAlignment.MiddleRight);
    }

    private static void Promo(World world, Canvas overlay, RectTransform card, CrossPromoLocation where)
    {
        var promo = PromoCardBuilder.Build(world, overlay.RectTransform, "Promo " + overlay.GameObject.Name, where, new Vector2(card.SizeDelta.X / 2 + 240, 0));
        promo.MakeRoom(card, new Vector2(-240, 0));
    }
}
