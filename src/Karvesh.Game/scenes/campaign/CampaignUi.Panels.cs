/*
 * Builds the campaign's briefing, result, failure, mission-failed, final and loading screens under
 * Root. Each builder creates an overlay at its own sorting order, fills it with fixed text and
 * artwork, and returns the root for its owner to show and hide. Where there are buttons or
 * changing labels they come back in a record with the root; no listeners are added here, and
 * scores and sector titles hold only starting text. The card panels go through Modal, while the
 * final and loading screens fill the whole view and switch themselves off at the end.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;
using Karvesh.Game.CrossPromo;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Campaign;

public sealed partial class CampaignUi
{
    /// <summary>
    /// The alpha decides how much of the game shows behind a card: Dim lets through 40%, DeepDim
    /// 22%.
    /// </summary>
    private static readonly Color Dim = new(0.05f, 0.02f, 0.03f, 0.6f);
    private static readonly Color DeepDim = new(0.04f, 0.01f, 0.02f, 0.78f);

    /// <summary>
    /// One row each in the briefing. The 5 kills are plain text here and again in BuildFailure, so
    /// a change to the rule itself has to be repeated in both.
    /// </summary>
    private static readonly string[] BriefingLines =
    [
        "Push from the abandoned village to the radio fort, one sector at a time.",
        "Reach each sector's save point with at least 5 kills to clear it.",
        "Accuracy, grenades and a quick advance raise your sector score.",
        "Find Maya Reyes and bring her home.",
    ];

    private BriefingPanel BuildBriefing()
    {
        var (overlay, card) = Modal(Root, "Briefing", BriefingOrder, new Vector2(1120, 720), DeepDim);
        MenuUi.Picture(world, "Emblem", card, SceneArt.Emblem, Color.White, new Vector2(0, 285), new Vector2(96, 96));
        Title(card, BriefingTitle, 200, SceneArt.Sand, 64);
        MenuUi.Label(world, "Operation", card, "OPERATION KARVESH  ·  THE LAST SIGNAL", 24, SceneArt.Rust, new Vector2(0, 128), new Vector2(900, 36));
        for (var i = 0; i < BriefingLines.Length; i++)
        {
            // Rows go down in steps of 64: 60, -4, -68, -132. A fifth would be centred on -196 and
            // reach -224, running into the START button, whose top edge is at -215.
            var y = 60 - i * 64;
            MenuUi.Picture(world, "Bullet", card, null, SceneArt.Amber, new Vector2(-440, y), new Vector2(12, 12));
            MenuUi.Label(world, "Line", card, BriefingLines[i], 30, SceneArt.Mist, new Vector2(20, y), new Vector2(880, 56), TextAlignment.MiddleLeft, bold: false);
        }
        var start = Primary(card, "Start", "START MISSION", new Vector2(0, -270), new Vector2(520, 110));
        overlay.FirstSelected = start;
        return new BriefingPanel(overlay.GameObject, start);
    }

    private ResultPanel BuildResult()
    {
        var (overlay, card) = Modal(Root, "Result", ResultOrder, new Vector2(820, 800), Dim);
        // Starting text only; the label is returned as SectorPassed so that the owner can write
        // the real sector.
        var title = Title(card, "AREA 1 CLEARED", 320, SceneArt.Sand);
        var timeBonus = Row(card, "TIME BONUS", 210);
        var playingTime = Row(card, "PLAYING TIME", 142);
        var defeated = Row(card, "DEFEATED", 74);
        var hitAcc = Row(card, "HIT ACCURACY", 6);
        var grenAcc = Row(card, "GRENADE ACCURACY", -62);
        // The rows above are 68 apart and the last hairline lies at -96, so the plate, with its
        // top edge at -110, just clears them. A sixth row would need the plate and buttons moved
        // down.
        var plate = MenuUi.Picture(world, "Score plate", card, SceneArt.Panel(700, 100, 24, PanelStyle.Track), Color.White, new Vector2(0, -160), new Vector2(700, 100));
        MenuUi.Label(world, "Score caption", plate.RectTransform, "SECTOR SCORE", 30, SceneArt.Mist, new Vector2(-150, 0), new Vector2(340, 60), TextAlignment.MiddleLeft);
        var score = MenuUi.Label(world, "Sector score", plate.RectTransform, "0", 64, SceneArt.Amber, new Vector2(170, 0), new Vector2(300, 90), TextAlignment.MiddleRight);
        // FINISH takes CONTINUE's place after the gunship; whichever shows is first in reading order.
        var next = Primary(card, "Continue", "CONTINUE", new Vector2(-180, -300), new Vector2(340, 100));
        var finish = Primary(card, "Finish", "FINISH", new Vector2(-180, -300), new Vector2(340, 100));
        // Both buttons have the same position and size, so whoever shows FINISH must also hide
        // CONTINUE.
        finish.GameObject.SetActive(false);
        var replay = Secondary(card, "Replay", "REPLAY", new Vector2(180, -300), new Vector2(340, 100));
        overlay.FirstSelected = next;
        var promo = Promo(overlay, card, "Promo result", CrossPromoLocation.GameWin);
        // The labels are passed by position and share one type, so their order must follow the
        // record's: a swap would compile and put values in the wrong rows.
        return new ResultPanel(overlay.GameObject, title, timeBonus, playingTime, defeated, hitAcc, grenAcc, score, next, finish, replay, promo);
    }

    /// <summary>One line of the result: its name on the left, its value on the right, a hairline under it.</summary>
    private TextLabel Row(RectTransform card, string caption, float y)
    {
        MenuUi.Label(world, caption, card, caption, 30, SceneArt.Mist.WithAlpha(0.85f), new Vector2(-120, y), new Vector2(440, 56), TextAlignment.MiddleLeft, bold: false);
        // Starts empty and is the only part returned, since the caption never changes. The caption
        // also names the objects, so "TIME BONUS" gives a label called "TIME BONUS value".
        var value = MenuUi.Label(world, caption + " value", card, "", 36, SceneArt.Sand, new Vector2(200, y), new Vector2(300, 56), TextAlignment.MiddleRight);
        // Half of the 68 between rows, which puts the line midway between this row and the next.
        MenuUi.Picture(world, "Hairline", card, null, SceneArt.Mist.WithAlpha(0.12f), new Vector2(0, y - 34), new Vector2(700, 2));
        return value;
    }

    /// <summary>
    /// Shares ResultOrder with the result panel, as the two are alternative ends of a sector; the
    /// order does not settle which is on top if both are shown.
    /// </summary>
    private FailurePanel BuildFailure()
    {
        var (overlay, card) = Modal(Root, "Failure", ResultOrder, new Vector2(780, 500), DeepDim);
        var title = Title(card, "AREA 1 NOT CLEARED", 160, SceneArt.Signal, 56);
        Body(card, "A sector is cleared with at least 5 kills.\nYou go back to the last save point.", 20, 130);
        var replay = Primary(card, "Replay", "REPLAY", new Vector2(0, -150), new Vector2(440, 100));
        overlay.FirstSelected = replay;
        var promo = Promo(overlay, card, "Promo failure", CrossPromoLocation.GameLose);
        return new FailurePanel(overlay.GameObject, title, replay, promo);
    }

    /// <summary>
    /// Ends the mission rather than a sector, so it uses EndOrder, the same as the final screen,
    /// and carries no promo card.
    /// </summary>
    private MissionFailedPanel BuildMissionFailed()
    {
        var (overlay, card) = Modal(Root, "Mission failed", EndOrder, new Vector2(760, 520), DeepDim);
        Title(card, "MISSION FAILED", 170, SceneArt.Signal, 64);
        Body(card, "The operation can no longer succeed.\nTry the sector again.", 40, 120);
        var retry = Primary(card, "Retry", "RETRY", new Vector2(0, -100));
        var menu = Secondary(card, "Main menu", "MAIN MENU", new Vector2(0, -205));
        overlay.FirstSelected = retry;
        return new MissionFailedPanel(overlay.GameObject, retry, menu);
    }

    private FinalPanel BuildFinal()
    {
        // A bare overlay instead of a Modal, because the artwork fills the screen and there is no
        // card. Focus and the hidden start are therefore set up by hand at the end.
        var overlay = MenuUi.Overlay(world, "Final", Root, EndOrder);
        var rt = overlay.RectTransform;
        MenuUi.Cover(world, "Background", rt, SceneArt.Background, new Color(0.75f, 0.7f, 0.72f), takesPointer: true);
        MenuUi.Cover(world, "Vignette", rt, SceneArt.Vignette, Color.White);
        MenuUi.Picture(world, "Emblem", rt, SceneArt.Emblem, Color.White, new Vector2(0, 330), new Vector2(150, 150));
        // The shadow is created before the title so that the title is drawn over it, and lies 5 to
        // the right and 5 lower.
        MenuUi.Label(world, "Title shadow", rt, "MISSION ACCOMPLISHED", 96, SceneArt.Ink.WithAlpha(0.6f), new Vector2(5, 175), new Vector2(1700, 130));
        MenuUi.Label(world, "Title", rt, "MISSION ACCOMPLISHED", 96, SceneArt.Sand, new Vector2(0, 180), new Vector2(1700, 130));
        MenuUi.Picture(world, "Rule", rt, null, SceneArt.Rust, new Vector2(0, 105), new Vector2(600, 4));
        MenuUi.Label(world, "Subtitle", rt, "Maya is safe. The last signal was heard.", 36, SceneArt.Mist, new Vector2(0, 50), new Vector2(1400, 60), bold: false);
        var plate = MenuUi.Picture(world, "Score plate", rt, SceneArt.Panel(820, 130, 32, PanelStyle.Card), Color.White, new Vector2(0, -90), new Vector2(820, 130));
        var score = MenuUi.Label(world, "Final score", plate.RectTransform, "Total score : 0", 60, SceneArt.Amber, Vector2.Zero, new Vector2(780, 110));
        // Keeps a large total on one line: the text shrinks from 60 towards 30 to fit the 780
        // width instead of wrapping. The label holds the words as well as the number, so the owner
        // has to write both.
        score.WordWrap = false;
        score.BestFit = true;
        score.MinFontSize = 30;
        score.MaxFontSize = 60;
        var menu = Primary(rt, "Main menu", "MAIN MENU", new Vector2(0, -270), new Vector2(480, 104));
        overlay.FirstSelected = menu;
        overlay.GameObject.AddComponent<FocusOnShow>();
        // Switched off only once everything is in place; the owner shows it through the record's
        // Root.
        overlay.GameObject.SetActive(false);
        return new FinalPanel(overlay.GameObject, score, menu);
    }

    /// <summary>
    /// Returns only the root, since there is nothing to press and no text to update. For the same
    /// reason no first selection is set.
    /// </summary>
    private GameObject BuildLoading()
    {
        var overlay = MenuUi.Overlay(world, "Loading", Root, LoadingOrder);
        var rt = overlay.RectTransform;
        // The background takes the pointer, so clicks do not reach what lies beneath while the
        // sector is prepared.
        MenuUi.Cover(world, "Background", rt, SceneArt.Background, new Color(0.45f, 0.4f, 0.45f), takesPointer: true);
        MenuUi.Cover(world, "Vignette", rt, SceneArt.Vignette, Color.White);
        MenuUi.Picture(world, "Emblem", rt, SceneArt.Emblem, Color.White, new Vector2(0, 150), new Vector2(160, 160));
        MenuUi.Label(world, "Title", rt, "STAND BY", 84, SceneArt.Sand, new Vector2(0, -10), new Vector2(1200, 110));
        MenuUi.Picture(world, "Rule", rt, null, SceneArt.Rust, new Vector2(0, -75), new Vector2(420, 4));
        MenuUi.Label(world, "Moving", rt, "Preparing the sector…", 32, SceneArt.Mist.WithAlpha(0.85f), new Vector2(0, -125), new Vector2(1000, 50), bold: false);
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }
}
