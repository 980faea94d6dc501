/*
 * Builds the credits page as fixed blocks of localised text on one panel and connects its single
 * button, back, to the ThanksPage.
 */
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The credits over the options: the makers by role, the libraries and the fonts with their
/// licences, and a thank-you; back at the top left.
public static class ThanksLayout
{
    public static ThanksPage Build(Scene scene, FrameworkObjects framework)
    {
        var page = new ThanksPage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Thanks, page, current: false, title: PageNames.Thanks);
        PagesScene.AddBackdrop(scene, o, Dim);
        var panel = Panel(scene, o, "Panel", 0, 0, 672, 1232);
        var back = RoundButton(scene, panel, "Back_Btn", -264, -542, ArtPaths.Icons.Back, 5);
        Text(scene, panel, "Title", 40, -542, 440, 72, TextRows.Thanks_Title, TitleSize, Gold);

        // The four rows stand at -430, -374, -318 and -262. A fifth would fit at -206, ending at
        // -182, just above the libraries heading that starts at -174.
        float y = -430;
        foreach (var role in (int[])[TextRows.Thanks_Design, TextRows.Thanks_Program, TextRows.Thanks_Art, TextRows.Thanks_Sound])
        {
            // Role and team share a line as two boxes, -300 to 0 and 0 to 300, aligned to their
            // outer edges so the texts grow towards each other.
            Text(scene, panel, "Role", -150, y, 300, 48, role, SmallSize, Gold, TextAnchor.MiddleLeft);
            Text(scene, panel, "Team", 150, y, 300, 48, TextRows.Thanks_Team, SmallSize, Light, TextAnchor.MiddleRight);
            y += 56;
        }
        Text(scene, panel, "Libraries", 0, -150, 600, 48, TextRows.Thanks_Libraries, BodySize, Gold);
        // Covers -120 to 200. Nothing below follows its length, so a taller list means moving the
        // fonts and the thanks by hand.
        Text(scene, panel, "LibraryList", 0, 40, 608, 320, TextRows.Thanks_LibraryList, SmallSize, Light);
        Text(scene, panel, "Fonts", 0, 250, 600, 48, TextRows.Thanks_Fonts, BodySize, Gold);
        Text(scene, panel, "FontList", 0, 350, 608, 140, TextRows.Thanks_FontList, SmallSize, Light);
        Text(scene, panel, "Players", 0, 500, 600, 60, TextRows.Thanks_Players, 40, Gold);

        back.AddListener(page.Back);
        PagesScene.SetFocus(o, back, page.Back);
        return page;
    }
}
