/*
 * Builds the page for rebinding controls. Build walks ControlsPage.Order, makes one line of
 * buttons per action and records it as a ControlsRow in page.Rows. Each button only tells the page
 * which action and slot was chosen; ControlsPage does the rest through the stored buttons and
 * labels.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The controls over the options: back and title along the top, the column heads, one line per
/// action (its name, two key slots, the pad slot), the line that prompts and answers, and reset
/// at the bottom centre above the banner strip.
public static class ControlsLayout
{
    /// <summary>
    /// Rows are 112 apart and slots 96 tall, leaving 16 between them. Seven rows fit: the seventh
    /// ends at -388 + 6 * 112 + 48 = 332, just above the status line's top at 338.
    /// </summary>
    const float FirstRow = -388, Row = 112, HeadY = -456;
    const float CaptionX = -233, CaptionW = 166;
    const float SlotW = 160, SlotH = 96, PadW = 120;
    /// <summary>
    /// Centres of the key slots, SlotW + 16 apart. It needs an entry for each of
    /// ActionBindings.KeySlots, or the loop in Build runs past its end.
    /// </summary>
    static readonly float[] KeyX = [-62, 114];
    const float PadX = 262;
    /// <summary>
    /// Half the button's 96 height plus a 24 gap keeps reset clear of the banner.
    /// </summary>
    const float StatusY = 378, ResetY = AdsLayout.BannerTop - 24 - 48;

    public static ControlsPage Build(Scene scene, FrameworkObjects framework)
    {
        var page = new ControlsPage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Controls, page, current: false, title: PageNames.Controls);
        PagesScene.AddBackdrop(scene, o, Dim);
        var panel = Panel(scene, o, "Panel", 0, 0, 680, 1236);
        page.Back_Btn = RoundButton(scene, panel, "Back_Btn", -264, -544, ArtPaths.Icons.Back, 5);
        Text(scene, panel, "Title", 40, -544, 440, 72, TextRows.Controls_Title, TitleSize, Gold);
        Text(scene, panel, "Keys_Head", (KeyX[0] + KeyX[1]) / 2, HeadY, 2 * SlotW + 16, 48, TextRows.Controls_Keys, SmallSize, Gold);
        Text(scene, panel, "Pad_Head", PadX, HeadY, PadW + 20, 48, TextRows.Controls_Pad, SmallSize, Gold);

        for (int i = 0; i < ControlsPage.Order.Length; i++)
        {
            var action = ControlsPage.Order[i];
            float y = FirstRow + i * Row;
            var row = new ControlsRow { Action = action };
            var line = scene.Add(action.ToString(), panel).At(0, y);
            Text(scene, line, "Caption", CaptionX, 0, CaptionW, SlotH, Prompts.ActionRow(action), BodySize, Light, TextAnchor.MiddleLeft);
            for (int s = 0; s < ActionBindings.KeySlots; s++)
            {
                var b = SkinButton(scene, Tint.Blue, SlotW, SlotH);
                var slot = scene.Add("Key" + (s + 1) + "_Btn", line).At(KeyX[s], 0).With(b);
                row.Key_Btn[s] = b;
                row.Key_txt[s] = Value(scene, slot, "Key_txt", 0, -4, SlotW - 20, SlotH - 24, 32, Light);
                // The lambda needs its own copy: a for loop has one shared s, which would equal
                // KeySlots by the time a button is pressed.
                int at = s;
                b.AddListener(() => page.Choose(action, at));
            }
            var pad = SkinButton(scene, Tint.Blue, PadW, SlotH);
            var padObj = scene.Add("Pad_Btn", line).At(PadX, 0).With(pad);
            row.Pad_Btn = pad;
            row.Pad_txt = Value(scene, padObj, "Pad_txt", 0, -4, PadW - 20, SlotH - 24, 32, Light);
            // Slot -1 stands for the pad, as key slots count from 0.
            pad.AddListener(() => page.Choose(action, -1));
            page.Rows.Add(row);
        }

        page.Status_txt = new Label { size = new Vector2(624, 80), fontSize = SmallSize, color = Light, raycastTarget = false };
        scene.Add("Status_txt", panel).At(0, StatusY).With(page.Status_txt);
        page.Reset_Btn = TextButton(scene, o, "Reset_Btn", 0, ResetY, 440, 96, TextRows.Controls_Reset, Tint.Yellow, fontSize: 32);

        page.Back_Btn.AddListener(page.Back);
        page.Reset_Btn.AddListener(page.Reset);
        // Takes the first key of the first row, so Order must not be empty.
        PagesScene.SetFocus(o, page.Rows[0].Key_Btn[0], page.Back);
        return page;
    }
}
